using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;

namespace StackSiege.Game.Flow;

/// <summary>
/// Shows the interface's coin image (that of <see cref="images"/>) pinned over the building that is turning the
/// player's gold into soldiers, and hides it while none is: the player stands in a finished barracks or archery,
/// holds gold and the army has room.
/// </summary>
public class SpendingCoin : Behaviour
{
    public test? images;

    private BuildingController[] _buildings = [];
    private ResourceManager? _ledger;
    private SoldierManager? _roster;
    private GameObject? _shownOver;

    protected override void Start()
    {
        _buildings = FindObjectsOfType<BuildingController>();
        _ledger = FindObjectOfType<ResourceManager>();
        _roster = FindObjectOfType<SoldierManager>();
        Show(null);
    }

    protected override void Update()
    {
        if (images is null || _ledger is null || _roster is null)
            return;
        GameObject? over = null;
        if (_ledger.gold.count > 0 && _roster.soldierList.Count < _roster.unitLimit)
        {
            for (int i = 0; i < _buildings.Length; i++)
            {
                var building = _buildings[i];
                if (building.buildingLevel > 0 && building.distanceToPlayer <= building.uiTriggerRadius && building.IsActiveAndEnabled && !building.WaitsForReturn)
                {
                    over = building.GetComponent<BuildingMenuUi>()?.buildingPlaceholder ?? building.spawnArea;
                    break;
                }
            }
        }
        if (!ReferenceEquals(over, _shownOver))
            Show(over);
    }

    private void Show(GameObject? over)
    {
        _shownOver = over;
        if (images is null)
            return;
        images.building = over;
        images.CoinImage?.SetActive(over is not null);
    }
}

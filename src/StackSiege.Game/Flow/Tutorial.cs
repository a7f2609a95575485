using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Platform.Audio;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Flow;

/// <summary>
/// The guide: a marker that stands on the place the player should go next, through the first loop of the game
/// in a fixed order (a tree, the barracks, the market, the soldiers, the gate, the boss). It moves on by watching
/// the stack, the barracks, the gold, the roster and the gate, never goes back, and changes none of them.
/// </summary>
public class Tutorial : Behaviour
{
    public const string IncorrectOrderMessage = "Incorrect tutorial order.";

    public GameObject? tree;
    public GameObject? iron;
    public GameObject? food;
    public GameObject? market;
    public GameObject? barracks;
    public GameObject? soldier;
    public GameObject? gate;
    public GameObject? boss;
    public GameObject? target;
    public ResourceManager? rm;
    public StackController? sc;
    public SoldierManager? sm;
    public BuildingController? bc;
    public Gate? gt;
    public int tutorialOrder;

    // For the market step: whether the market has paid out coins yet, and the lists its checks reuse.
    private bool _coinsSeen;
    private readonly List<CollectableResource> _pieces = new();
    private readonly List<Source> _sources = new();

    protected override void Start()
    {
        target = tree;
        tutorialOrder = 1;
        rm = FindObjectOfType<ResourceManager>();
        sm = FindObjectOfType<SoldierManager>();
        sc = FindObjectOfType<StackController>();
        gt = FindObjectOfType<Gate>();
        foreach (var building in FindObjectsOfType<BuildingController>())
        {
            if (building.soldierType == SoldierManager.SoldierType.Swordsman)
                bc = building;
        }
    }

    protected override void Update()
    {
        if (target is null)
        {
            Debug.LogError("Tutorial: no waypoint set for step " + StepText() + ".");
            return;
        }
        // Moving before testing puts the marker on a new waypoint one frame after its step is reached.
        Transform.Position = target.Transform.Position;

        switch (tutorialOrder)
        {
            case 1:
                if (sc is null)
                {
                    Debug.LogError("Tutorial: no StackController in the scene.");
                    return;
                }
                if (CarriesWood(sc))
                    Advance(barracks, 3);
                break;
            case 3:
                if (bc is null)
                {
                    Debug.LogError("Tutorial: no barracks (a Swordsman BuildingController) in the scene.");
                    return;
                }
                if (bc.buildingLevel > 0)
                    Advance(market, 5);
                break;
            case 5:
                if (rm is null)
                {
                    Debug.LogError("Tutorial: no ResourceManager in the scene.");
                    return;
                }
                if (rm.gold.count > 0)
                    Advance(soldier, 6);
                else
                    target = NothingLeftToSell() ? NearestSource() ?? market : market;
                break;
            case 6:
                if (sm is null)
                {
                    Debug.LogError("Tutorial: no SoldierManager in the scene.");
                    return;
                }
                if (sm.soldierList.Count >= 1)
                    Advance(gate, 7);
                break;
            case 7:
                if (gt is null)
                {
                    Debug.LogError("Tutorial: no Gate in the scene.");
                    return;
                }
                if (gt.RequiredGold == 0)
                    target = boss;
                break;
            default:
                Debug.Log(IncorrectOrderMessage);
                break;
        }
    }

    private void Advance(GameObject? next, int step)
    {
        target = next;
        tutorialOrder = step;
        Sounds.Play(GameSounds.UiClick);
    }

    /// <summary>
    /// The market's coins came and went uncollected and the stack is empty: the market has nothing more to give, so
    /// the guide leads back to a source until something is carried again. Before the first coins it stays on the market.
    /// </summary>
    private bool NothingLeftToSell()
    {
        bool coinsLying = false, selling = false;
        ObjectRoster<CollectableResource>.Of(World).CopyLive(_pieces);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            if (piece.resourceType == Source.SourceType.Gold && !piece.isCollected)
                coinsLying = true;
            else if (piece.isSelling || piece.movingToStorage)
                selling = true;
        }

        _pieces.Clear();
        if (coinsLying)
            _coinsSeen = true;
        return _coinsSeen && !coinsLying && !selling && sc is { collectedResources.Count: 0 };
    }

    private GameObject? NearestSource()
    {
        FindObjectsOfType(_sources);
        GameObject? nearest = null;
        float best = float.PositiveInfinity;
        var from = sc?.Transform.Position ?? Transform.Position;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.health <= 0)
                continue;
            float distance = System.Numerics.Vector3.DistanceSquared(source.Transform.Position, from);
            if (distance < best)
            {
                best = distance;
                nearest = source.GameObject;
            }
        }

        _sources.Clear();
        return nearest ?? tree;
    }

    private static bool CarriesWood(StackController stack)
    {
        var carried = stack.collectedResources;
        for (int i = 0; i < carried.Count; i++)
        {
            if (carried[i] is { } piece && piece.resourceType == Source.SourceType.Wood)
                return true;
        }
        return false;
    }

    private string StepText() => tutorialOrder.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

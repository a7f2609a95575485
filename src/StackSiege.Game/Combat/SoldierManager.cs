using System.Globalization;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Combat;

/// <summary>
/// The level's soldier roster: the one list of living soldiers, in spawn order. Buildings append to it, a
/// death removes its entry, the boss and the player walk it. It also keeps the "UnitCount" widget showing
/// n/limit.
/// </summary>
public class SoldierManager : Behaviour, ISoldierRoster
{
    public enum SoldierType
    {
        Swordsman = 0,
        Archer = 1,
    }

    /// <summary>The roster in spawn order.</summary>
    public List<SoldierList> soldierList = new();

    /// <summary>Most soldiers the roster may hold; the buildings enforce it.</summary>
    public int unitLimit;

    /// <summary>The unit counter, found by name.</summary>
    public UiText? text;

    // The counter text is rebuilt only when one of its numbers changes, so a steady frame allocates nothing.
    private int _shownCount = -1;
    private int _shownLimit = -1;
    private UiText? _shownOn;
    [NonSerialized] private bool _reportedMissingText;

    int ISoldierRoster.SoldierCount => soldierList.Count;

    GameObject? ISoldierRoster.UnitAt(int index) => soldierList[index].unit;

    /// <summary>Creates a soldier from <paramref name="unit"/> at the spawn point's position and rotation and appends it.</summary>
    public void CollectSoldier(GameObject unitSpawnPlaceholder, SoldierType type, GameObject unit)
    {
        var soldier = Instantiate(unit, unitSpawnPlaceholder.Transform.Position, unitSpawnPlaceholder.Transform.Rotation);
        soldierList.Add(new SoldierList { soldierType = type, unit = soldier });
    }

    public int GetSoldierCount(SoldierType soldierType)
    {
        int count = 0;
        for (int i = 0; i < soldierList.Count; i++)
        {
            if (soldierList[i].soldierType == soldierType)
                count++;
        }
        return count;
    }

    protected override void Update()
    {
        // Found again only when the widget went away, which is what a lookup every frame would find.
        if (text is null || !text.GameObject.ActiveInHierarchy)
        {
            text = GameObject.Find(ObjectNames.UnitCount)?.GetComponent<UiText>();
            if (text is null)
            {
                // Once per absence: a line every frame would bury the rest of the log.
                if (!_reportedMissingText)
                    Debug.LogError("SoldierManager: no \"" + ObjectNames.UnitCount + "\" text widget in the scene.");
                _reportedMissingText = true;
                return;
            }
            _reportedMissingText = false;
        }

        int count = soldierList.Count;
        if (count == _shownCount && unitLimit == _shownLimit && ReferenceEquals(text, _shownOn))
            return;
        _shownCount = count;
        _shownLimit = unitLimit;
        _shownOn = text;
        text.Text = count.ToString(CultureInfo.InvariantCulture) + "/" + unitLimit.ToString(CultureInfo.InvariantCulture);
    }
}

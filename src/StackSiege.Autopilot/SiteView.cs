using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Platform.Ui;

namespace StackSiege.Autopilot;

/// <summary>
/// A construction site as the player sees it: where its zone lies, whether the building stands, and what its
/// overlay says is still owed (resources on a site, gold for the next soldier on a finished unit building).
/// </summary>
public sealed class SiteView
{
    private readonly GameObject? _building;
    private readonly Transform _center;
    private readonly UiText? _wood;
    private readonly UiText? _iron;
    private readonly UiText? _food;
    private readonly UiText? _unitPrice;

    private SiteView(SiteKind kind, GameObject? building, Transform center, float radius,
        UiText? wood, UiText? iron, UiText? food, UiText? unitPrice)
    {
        Kind = kind;
        _building = building;
        _center = center;
        Radius = radius;
        _wood = wood;
        _iron = iron;
        _food = food;
        _unitPrice = unitPrice;
    }

    public SiteKind Kind { get; }

    /// <summary>How far from the centre the zone reaches; the site's ring on the ground shows it.</summary>
    public float Radius { get; }

    public Vector3 Center => _center.Position;

    public bool Built => _building is not null && _building.ActiveInHierarchy;

    public int NeedWood => Built ? 0 : ShownNumber.Whole(_wood?.Text);

    public int NeedIron => Built ? 0 : ShownNumber.Whole(_iron?.Text);

    public int NeedFood => Built ? 0 : ShownNumber.Whole(_food?.Text);

    /// <summary>Gold still owed for the next soldier, as the finished building's overlay shows it.</summary>
    public int UnitPrice => ShownNumber.Whole(_unitPrice?.Text);

    public bool MakesSoldiers => Kind != SiteKind.Windmill;

    public static SiteView? Of(BuildingController site)
    {
        if (site.spawnArea is null)
            return null;
        var kind = site.soldierType == Game.Combat.SoldierManager.SoldierType.Archer ? SiteKind.Archery : SiteKind.Barracks;
        return new SiteView(kind, site.building, site.spawnArea.Transform, site.uiTriggerRadius,
            site.requiredWoodText, site.requiredIronText, site.requiredFoodText, site.requiredGoldForUnit);
    }

    public static SiteView? Of(WindMill mill)
    {
        if (mill.center is null)
            return null;
        return new SiteView(SiteKind.Windmill, mill.building, mill.center.Transform, mill.uiTriggerRadius,
            mill.requiredWoodText, mill.requiredIronText, mill.requiredFoodText, null);
    }

    public int Need(Game.Economy.Source.SourceType type) => type switch
    {
        Game.Economy.Source.SourceType.Wood => NeedWood,
        Game.Economy.Source.SourceType.Iron => NeedIron,
        Game.Economy.Source.SourceType.Food => NeedFood,
        _ => 0,
    };

    public override string ToString() => Kind.ToString().ToLowerInvariant();
}

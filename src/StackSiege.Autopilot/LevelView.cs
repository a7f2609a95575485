using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Ui;

namespace StackSiege.Autopilot;

/// <summary>
/// What a player sees of the level, and nothing more: where things stand and which look they show, the HUD's
/// numbers, the overlays' numbers, the health bars. Behaviours are used only to find the objects and widgets
/// they own; no counter or timer behind the screen is read, and nothing is written.
/// </summary>
public sealed class LevelView
{
    private readonly List<CollectableResource> _pieces = new(128);
    private GameObject? _player;
    private Transform? _stackAnchor;
    private UiText? _playerHealth;
    private UiText? _bossHealth;
    private UiText? _gold;
    private UiText? _wood;
    private UiText? _iron;
    private UiText? _food;
    private UiText? _woodPrice;
    private UiText? _ironPrice;
    private UiText? _foodPrice;
    private UiText? _unitCount;
    private GameObject? _topCamera;
    private Collider? _bossAreaTrigger;
    private Collider? _marketTrigger;

    public List<SiteView> Sites { get; } = new(4);

    public List<SourceView> Sources { get; } = new(16);

    public GateView? Gate { get; private set; }

    /// <summary>Build index of the level in view.</summary>
    public int Level { get; private set; } = -1;

    public bool Bound => _player is not null && EngineObject.IsAlive(_player);

    public GameObject? PlayerObject => _player;

    public Vector3 Player => _player!.Transform.Position;

    public Vector3 Market => _marketTrigger is null ? Vector3.Zero : Centre(_marketTrigger);

    public Vector3 BossArea => _bossAreaTrigger is null ? Vector3.Zero : Centre(_bossAreaTrigger);

    public bool HasBoss => _bossAreaTrigger is not null;

    /// <summary>Landed pieces and coins that nobody has picked up, as of the last scan.</summary>
    public IReadOnlyList<CollectableResource> Lying => _pieces;

    /// <summary>Pieces on the player's back.</summary>
    public int Carried => _stackAnchor is null ? 0 : _stackAnchor.ChildCount;

    /// <summary>The stack is hidden while the player fights the boss.</summary>
    public bool Fighting => _stackAnchor is not null && !_stackAnchor.GameObject.ActiveInHierarchy;

    /// <summary>The top view switches off when the boss is down and the player walks to the end.</summary>
    public bool Ending => _topCamera is not null && !_topCamera.ActiveInHierarchy;

    public int Gold => ShownNumber.Whole(_gold?.Text);

    public int Wood => ShownNumber.Whole(_wood?.Text);

    public int Iron => ShownNumber.Whole(_iron?.Text);

    public int Food => ShownNumber.Whole(_food?.Text);

    public int Soldiers => ShownNumber.Fraction(_unitCount?.Text, out var n, out _) ? (int)n : 0;

    public int UnitLimit => ShownNumber.Fraction(_unitCount?.Text, out _, out var limit) ? (int)limit : 0;

    public float PlayerHealth => ShownNumber.Fraction(_playerHealth?.Text, out var h, out _) ? h : 1f;

    public float BossHealth => ShownNumber.Fraction(_bossHealth?.Text, out var h, out _) ? h : 1f;

    public float BossMaxHealth => ShownNumber.Fraction(_bossHealth?.Text, out _, out var max) ? max : 0f;

    public int Price(Source.SourceType type) => type switch
    {
        Source.SourceType.Wood => ShownNumber.Whole(_woodPrice?.Text),
        Source.SourceType.Iron => ShownNumber.Whole(_ironPrice?.Text),
        Source.SourceType.Food => ShownNumber.Whole(_foodPrice?.Text),
        _ => 0,
    };

    /// <summary>Carried units of a type, as the HUD counts them.</summary>
    public int Holding(Source.SourceType type) => type switch
    {
        Source.SourceType.Wood => Wood,
        Source.SourceType.Iron => Iron,
        Source.SourceType.Food => Food,
        _ => 0,
    };

    public SiteView? Site(SiteKind kind)
    {
        foreach (var site in Sites)
        {
            if (site.Kind == kind)
                return site;
        }
        return null;
    }

    /// <summary>Looks the level over once it has started; false while there is no player to play.</summary>
    public bool Bind(World world)
    {
        Sites.Clear();
        Sources.Clear();
        _pieces.Clear();
        Gate = null;
        _player = GameObject.FindWithTag(Tags.Player);
        if (_player is null)
            return false;
        Level = world.Scenes.Active.BuildIndex;

        var stack = _player.GetComponent<StackController>();
        _stackAnchor = stack?.stack?.Transform;
        _playerHealth = _player.GetComponent<HealthSystem>()?.healthText;
        _bossHealth = GameObject.FindWithTag(Tags.Boss)?.GetComponent<HealthSystem>()?.healthText;
        _topCamera = GameObject.Find(ObjectNames.TopCamera);
        _bossAreaTrigger = GameObject.FindWithTag(Tags.BossArea)?.GetComponent<Collider>();
        _marketTrigger = GameObject.FindWithTag(Tags.Market)?.GetComponent<Collider>();
        _unitCount = GameObject.Find(ObjectNames.UnitCount)?.GetComponent<UiText>();

        if (EngineObject.FindObjectOfType<ResourceManager>() is { } hud)
        {
            _gold = hud.gold.text;
            (_wood, _iron, _food) = (hud.woodText, hud.ironText, hud.foodText);
            (_woodPrice, _ironPrice, _foodPrice) = (hud.woodGoldText, hud.ironGoldText, hud.foodGoldText);
        }

        foreach (var building in EngineObject.FindObjectsOfType<BuildingController>())
        {
            if (SiteView.Of(building) is { } site)
                Sites.Add(site);
        }
        foreach (var mill in EngineObject.FindObjectsOfType<WindMill>())
        {
            if (SiteView.Of(mill) is { } site)
                Sites.Add(site);
        }
        foreach (var source in EngineObject.FindObjectsOfType<Source>())
            Sources.Add(new SourceView(source));
        if (EngineObject.FindObjectOfType<Game.Construction.Gate>() is { } gate)
            Gate = new GateView(gate);
        return true;
    }

    /// <summary>Looks again at what lies on the ground.</summary>
    public void ScanGround()
    {
        _pieces.Clear();
        EngineObject.FindObjectsOfType(_pieces);
        for (int i = _pieces.Count - 1; i >= 0; i--)
        {
            var piece = _pieces[i];
            if (!piece.GetTouchedGround() || piece.GetIsCollected())
                _pieces.RemoveAt(i);
        }
    }

    /// <summary>Whether a point on the ground lies inside the boss area's entrance.</summary>
    public bool InBossArea(Vector3 point) => _bossAreaTrigger is not null && Inside(_bossAreaTrigger, point);

    public bool InMarket(Vector3 point) => _marketTrigger is not null && Inside(_marketTrigger, point);

    private static bool Inside(Collider trigger, Vector3 point)
    {
        var min = trigger.BoundsMin;
        var max = trigger.BoundsMax;
        return point.X >= min.X && point.X <= max.X && point.Z >= min.Z && point.Z <= max.Z;
    }

    private static Vector3 Centre(Collider trigger)
    {
        var c = (trigger.BoundsMin + trigger.BoundsMax) * 0.5f;
        return new Vector3(c.X, 0f, c.Z);
    }
}

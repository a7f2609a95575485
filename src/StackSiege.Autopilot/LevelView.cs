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
    private readonly List<CollectableResource> _seenPieces = new(128);
    private readonly List<SoldierController> _seenSoldiers = new(32);
    // Each soldier's health bar as last read, for the damage they took (a fallen one's bar shows 0 until it goes).
    private readonly Dictionary<SoldierController, (ShownText Bar, float Last)> _soldierHealth = new();
    private GameObject? _player;
    private World? _world;
    private Transform? _stackAnchor;
    private ShownText _playerHealth = ShownText.None;
    private ShownText _bossHealth = ShownText.None;
    private ShownText _gold = ShownText.None;
    private ShownText _wood = ShownText.None;
    private ShownText _iron = ShownText.None;
    private ShownText _food = ShownText.None;
    private ShownText _woodPrice = ShownText.None;
    private ShownText _ironPrice = ShownText.None;
    private ShownText _foodPrice = ShownText.None;
    private ShownText _unitCount = ShownText.None;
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

    public int Gold => _gold.Whole;

    public int Wood => _wood.Whole;

    public int Iron => _iron.Whole;

    public int Food => _food.Whole;

    public int Soldiers => _unitCount.Fraction(out var n, out _) ? (int)n : 0;

    public int UnitLimit => _unitCount.Fraction(out _, out var limit) ? (int)limit : 0;

    public float PlayerHealth => _playerHealth.Fraction(out var h, out _) ? h : 1f;

    public float BossHealth => _bossHealth.Fraction(out var h, out _) ? h : 1f;

    public float BossMaxHealth => _bossHealth.Fraction(out _, out var max) ? max : 0f;

    public int Price(Source.SourceType type) => type switch
    {
        Source.SourceType.Wood => _woodPrice.Whole,
        Source.SourceType.Iron => _ironPrice.Whole,
        Source.SourceType.Food => _foodPrice.Whole,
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
        Swordsmen = Archers = 0;
        Gate = null;
        _world = world;
        _player = GameObject.FindWithTag(Tags.Player);
        if (_player is null)
            return false;
        Level = world.Scenes.Active.BuildIndex;

        var stack = _player.GetComponent<StackController>();
        _stackAnchor = stack?.stack?.Transform;
        _playerHealth = new ShownText(_player.GetComponent<HealthSystem>()?.healthText);
        _bossHealth = new ShownText(GameObject.FindWithTag(Tags.Boss)?.GetComponent<HealthSystem>()?.healthText);
        _topCamera = GameObject.Find(ObjectNames.TopCamera);
        _bossAreaTrigger = GameObject.FindWithTag(Tags.BossArea)?.GetComponent<Collider>();
        _marketTrigger = GameObject.FindWithTag(Tags.Market)?.GetComponent<Collider>();
        _unitCount = new ShownText(GameObject.Find(ObjectNames.UnitCount)?.GetComponent<UiText>());

        var hud = EngineObject.FindObjectOfType<ResourceManager>();
        _gold = new ShownText(hud?.gold.text);
        (_wood, _iron, _food) = (new ShownText(hud?.woodText), new ShownText(hud?.ironText), new ShownText(hud?.foodText));
        (_woodPrice, _ironPrice, _foodPrice) = (new ShownText(hud?.woodGoldText), new ShownText(hud?.ironGoldText), new ShownText(hud?.foodGoldText));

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

    /// <summary>Swordsmen in the field, as of the last look.</summary>
    public int Swordsmen { get; private set; }

    /// <summary>Archers in the field, as of the last look.</summary>
    public int Archers { get; private set; }

    /// <summary>Health the soldiers lost since <see cref="ResetSoldierDamage"/>, as of the last look.</summary>
    public float SoldierDamage { get; private set; }

    public void ResetSoldierDamage()
    {
        _soldierHealth.Clear();
        SoldierDamage = 0f;
    }

    /// <summary>Looks again at what lies on the ground and who follows the player.</summary>
    public void ScanGround()
    {
        // Both kinds keep a roster of themselves in the world: a query by type would walk every object for them.
        _pieces.Clear();
        _seenPieces.Clear();
        ObjectRoster<CollectableResource>.Of(_world!).CopyLive(_seenPieces);
        for (int i = 0; i < _seenPieces.Count; i++)
        {
            var piece = _seenPieces[i];
            if (piece.GetTouchedGround() && !piece.GetIsCollected())
                _pieces.Add(piece);
        }
        _seenPieces.Clear();

        _seenSoldiers.Clear();
        ObjectRoster<SoldierController>.Of(_world!).CopyLive(_seenSoldiers);
        int swordsmen = 0, archers = 0;
        for (int i = 0; i < _seenSoldiers.Count; i++)
        {
            var soldier = _seenSoldiers[i];
            if (soldier.soldierType == SoldierManager.SoldierType.Archer)
                archers++;
            else
                swordsmen++;
            WatchHealth(soldier);
        }
        _seenSoldiers.Clear();
        (Swordsmen, Archers) = (swordsmen, archers);
    }

    private void WatchHealth(SoldierController soldier)
    {
        if (!_soldierHealth.TryGetValue(soldier, out var seen))
        {
            var bar = new ShownText(soldier.GetComponent<HealthSystem>()?.healthText);
            float full = bar.Fraction(out _, out var max) ? max : 0f;
            seen = (bar, full);
        }
        if (!seen.Bar.Fraction(out var now, out _))
            return;
        if (now < seen.Last)
            SoldierDamage += seen.Last - now;
        _soldierHealth[soldier] = (seen.Bar, now);
    }

    /// <summary>Whether a point on the ground lies inside the boss area's entrance.</summary>
    public bool InBossArea(Vector3 point) => _bossAreaTrigger is not null && Inside(_bossAreaTrigger, point);

    public bool InMarket(Vector3 point) => _marketTrigger is not null && Inside(_marketTrigger, point);

    /// <summary>The market's ground, to walk round while what is carried is meant for a site.</summary>
    public KeepOut MarketKeepOut => _marketTrigger is null ? KeepOut.None : new KeepOut(_marketTrigger.BoundsMin, _marketTrigger.BoundsMax);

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

using System.Globalization;
using StackSiege.Platform.Input;

namespace StackSiege.Autopilot;

/// <summary>
/// The bot player. Every frame it looks at the level (<see cref="LevelView"/>), keeps to or picks a goal
/// (<see cref="Planner"/>) and moves the joystick toward it (<see cref="Steering"/>); the joystick is all it
/// touches. It counts the levels it wins and stops after <see cref="LevelsWanted"/> of them, or gives up on a
/// level that it has not won within <see cref="LevelTimeLimit"/> seconds of game time and says why.
/// </summary>
public sealed class Autopilot : IInputDriver
{
    /// <summary>Game seconds a level may take before the run gives it up.</summary>
    public const double DefaultLevelTimeLimit = 900;

    // A player glances at the ground a few times a second, not every frame; looking costs a walk over every object.
    private const int GroundScanFrames = 12;

    private readonly LevelView _view = new();
    private readonly Planner _planner;
    private readonly Steering _steering = new();
    private readonly List<LevelResult> _results = new();
    private bool _inLevel;
    private bool _sawEnding;
    private double _levelStart;
    private int _lastGold;
    private int _lastSoldiers;
    private bool _down;
    private int _goldEarned;
    private int _soldiersBought;
    private int _deaths;
    private int _frame;
    private float _lastPlayerHealth;
    private float _playerDamage;

    /// <param name="levelsWanted">Wins after which the run is done; null plays on.</param>
    /// <param name="strategy">The army it raises; a level it cannot win that way ends the run as lost.</param>
    public Autopilot(int? levelsWanted = null, double levelTimeLimit = DefaultLevelTimeLimit, Strategy strategy = Strategy.Balanced)
    {
        if (levelsWanted is < 1)
            throw new ArgumentOutOfRangeException(nameof(levelsWanted), levelsWanted, "At least one level must be wanted.");
        if (!(levelTimeLimit > 0))
            throw new ArgumentOutOfRangeException(nameof(levelTimeLimit), levelTimeLimit, "The time limit must be positive.");
        LevelsWanted = levelsWanted;
        LevelTimeLimit = levelTimeLimit;
        Strategy = strategy;
        _planner = new Planner(strategy);
    }

    public Strategy Strategy { get; }

    /// <summary>The level the run lost (the army could not turn the fight, or the time ran out), or null.</summary>
    public LevelResult? Lost { get; private set; }

    public int? LevelsWanted { get; }

    public double LevelTimeLimit { get; }

    /// <summary>The levels won so far, in order.</summary>
    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>Why the run gave up; null while it has not.</summary>
    public string? Failure { get; private set; }

    /// <summary>All levels wanted are won, or a level was given up.</summary>
    public bool Finished => Failure is not null || (LevelsWanted is { } wanted && _results.Count >= wanted);

    /// <summary>Raised once per won level, right after it is counted.</summary>
    public event Action<LevelResult>? LevelWon;

    /// <summary>Raised once when the run is finished, won or given up.</summary>
    public event Action? Done;

    /// <summary>The level in play (build index), or -1 between levels.</summary>
    public int Level => _inLevel ? _view.Level : -1;

    /// <summary>Game seconds spent on the level in play.</summary>
    public double LevelSeconds(World world) => _inLevel ? world.ElapsedSeconds - _levelStart : 0;

    /// <summary>What the bot is doing, in a few words.</summary>
    public string Doing => _inLevel ? _planner.Current.ToString() : "waiting for a level";

    public void Drive(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Finished)
        {
            world.Input.ReleaseJoystick();
            return;
        }

        if (!_view.Bound)
        {
            world.Input.ReleaseJoystick();
            if (_inLevel)
                LeaveLevel(world);
            if (!_view.Bind(world) || _view.Level <= 0)
                return;
            EnterLevel(world);
        }

        double now = world.ElapsedSeconds;
        if (_frame++ % GroundScanFrames == 0)
            _view.ScanGround();
        if (Watch())
        {
            Lose(world);
            return;
        }

        if (now - _levelStart > LevelTimeLimit)
        {
            GiveUp(world, now);
            return;
        }

        var goal = _planner.Decide(_view, now);
        // Walking into the market sells the stack: only on the way to sell.
        var keepOut = goal.Kind != GoalKind.Sell && _view.Carried > 0 ? _view.MarketKeepOut : KeepOut.None;
        var stick = goal.Steers ? _steering.Toward(world, _view.Player, goal.Point, goal.Arrive, now, keepOut) : _steering.LetGo();
        world.Input.SetJoystick(stick.X, stick.Y);
    }

    private void EnterLevel(World world)
    {
        _inLevel = true;
        _sawEnding = false;
        _levelStart = world.ElapsedSeconds;
        _lastGold = _view.Gold;
        _lastSoldiers = _view.Soldiers;
        _down = false;
        _goldEarned = _soldiersBought = _deaths = 0;
        _lastPlayerHealth = _view.PlayerHealth;
        _playerDamage = 0f;
        _view.ResetSoldierDamage();
        _steering.Reset();
        _planner.StartLevel(_view);
    }

    private void LeaveLevel(World world)
    {
        _inLevel = false;
        // A level left after its boss fell is a win; any other scene change (a debug key) is not counted.
        if (!_sawEnding)
            return;
        var result = Tally(world, won: true);
        _results.Add(result);
        LevelWon?.Invoke(result);
        if (Finished)
            Done?.Invoke();
    }

    private LevelResult Tally(World world, bool won) =>
        new(_results.Count + 1, _view.Level, world.ElapsedSeconds - _levelStart, _goldEarned, _soldiersBought, _deaths,
            _playerDamage, _view.SoldierDamage, won);

    /// <summary>Keeps the level's tally from what the HUD and the health bars show.</summary>
    private bool Watch()
    {
        int gold = _view.Gold;
        if (gold > _lastGold)
            _goldEarned += gold - _lastGold;
        _lastGold = gold;

        int soldiers = _view.Soldiers;
        if (soldiers > _lastSoldiers)
            _soldiersBought += soldiers - _lastSoldiers;
        _lastSoldiers = soldiers;

        float health = _view.PlayerHealth;
        if (health < _lastPlayerHealth)
            _playerDamage += _lastPlayerHealth - health;
        _lastPlayerHealth = health;

        bool lost = false;
        bool down = health <= 0f;
        if (down && !_down)
        {
            _deaths++;
            lost = !_planner.LostFight(_view);
        }
        _down = down;

        if (_view.Ending)
            _sawEnding = true;
        return lost;
    }

    private void Lose(World world)
    {
        world.Input.ReleaseJoystick();
        Lost = Tally(world, won: false);
        Failure = string.Create(CultureInfo.InvariantCulture,
            $"level {_view.Level} lost with the {StrategyNames.Of(Strategy)} strategy: the player fell {_deaths} time(s), "
            + $"the army (aiming for {_planner.SoldierTarget} of {_view.UnitLimit}) could not turn the fight, the boss at {_view.BossHealth:0.#} health");
        Done?.Invoke();
    }

    private void GiveUp(World world, double now)
    {
        world.Input.ReleaseJoystick();
        Lost = Tally(world, won: false);
        var at = _view.Player;
        Failure = string.Create(CultureInfo.InvariantCulture,
            $"level {_view.Level} not won within {LevelTimeLimit:0} s of game time: stuck at ({at.X:0.#}, {at.Z:0.#}), {_planner.Current}; "
            + $"gold {_view.Gold}, carrying {_view.Carried}, soldiers {_view.Soldiers}/{_view.UnitLimit} (aiming for {_planner.SoldierTarget}), "
            + $"gate {(_view.Gate is null ? "none" : _view.Gate.Open ? "open" : "closed, price " + _view.Gate.Price)}, "
            + $"boss health {_view.BossHealth:0.#}, sites {Sites()}");
        Done?.Invoke();
    }

    private string Sites()
    {
        if (_view.Sites.Count == 0)
            return "none";
        var parts = new List<string>(_view.Sites.Count);
        foreach (var site in _view.Sites)
        {
            parts.Add(site.Built
                ? $"{site} built"
                : string.Create(CultureInfo.InvariantCulture, $"{site} owes {site.NeedWood} wood, {site.NeedIron} iron, {site.NeedFood} food"));
        }
        return string.Join("; ", parts);
    }
}

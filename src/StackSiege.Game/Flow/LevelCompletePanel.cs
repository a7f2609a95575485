using System.Globalization;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Flow;

/// <summary>
/// The win's moment: once the level flow has recorded the win, "Level N complete" with the level's game time, the
/// gold earned and the soldiers bought stays on screen for a few seconds, or until a key or a click, before the
/// next level opens. It keeps the tally from the level's first frame: gold as it rises, soldiers as they join.
/// </summary>
public class LevelCompletePanel : Behaviour
{
    public GameObject? panel;
    public UiText? title;
    public UiText? stats;

    /// <summary>Seconds the panel stays before the next level opens by itself.</summary>
    public float holdSeconds = 4f;

    /// <summary>Seconds in which keys and clicks do not yet go on, so a key held from play does not skip it unseen.</summary>
    public float ignoreInputSeconds = 0.6f;

    private ResourceManager? _ledger;
    private SoldierManager? _roster;
    private float _startedAt;
    private int _lastGold;
    private int _lastSoldiers;
    private Action? _goOn;
    private float _shownFor;

    public int GoldEarned { get; private set; }

    public int SoldiersBought { get; private set; }

    public bool IsShowing => _goOn is not null;

    public static string StatsText(double gameSeconds, int gold, int soldiers)
    {
        var time = TimeSpan.FromSeconds(Math.Max(0, Math.Round(gameSeconds)));
        return string.Create(CultureInfo.InvariantCulture,
            $"Time {(int)time.TotalMinutes}:{time.Seconds:00}    Gold earned {gold}    Soldiers bought {soldiers}");
    }

    /// <summary>Shows the panel for the level just won (counted from 1); <paramref name="goOn"/> runs once, when it has been seen.</summary>
    public void Show(int level, Action goOn)
    {
        ArgumentNullException.ThrowIfNull(goOn);
        if (_goOn is not null)
            return;
        Tally();
        _goOn = goOn;
        _shownFor = 0f;
        if (title is not null)
            title.Text = LevelCard.NumberText(level) + " complete";
        if (stats is not null)
            stats.Text = StatsText(Time.Elapsed - _startedAt, GoldEarned, SoldiersBought);
        panel?.SetActive(true);
    }

    protected override void Start()
    {
        _ledger = FindObjectOfType<ResourceManager>();
        _roster = FindObjectOfType<SoldierManager>();
        _startedAt = Time.Elapsed;
        _lastGold = _ledger?.gold.count ?? 0;
        _lastSoldiers = _roster?.soldierList.Count ?? 0;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (_goOn is null)
        {
            Tally();
            return;
        }

        _shownFor += Time.DeltaTime;
        bool asked = _shownFor >= ignoreInputSeconds && (Input.AnyKeyDown || Input.PointerPressed);
        if (_shownFor >= holdSeconds || asked)
        {
            var goOn = _goOn;
            // Stays set: the next level's scene takes this panel away, and nothing runs twice meanwhile.
            _goOn = static () => { };
            goOn();
        }
    }

    private void Tally()
    {
        if (_ledger is not null)
        {
            int gold = _ledger.gold.count;
            if (gold > _lastGold)
                GoldEarned += gold - _lastGold;
            _lastGold = gold;
        }

        if (_roster is not null)
        {
            int soldiers = _roster.soldierList.Count;
            if (soldiers > _lastSoldiers)
                SoldiersBought += soldiers - _lastSoldiers;
            _lastSoldiers = soldiers;
        }
    }
}

using System.Globalization;
using System.Numerics;
using StackSiege.Game.Save;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Economy;

/// <summary>
/// The level's ledger: gold, carried wood, iron and food units, the market prices and their widgets. Every
/// change of the gold is saved at once.
/// </summary>
[NeedsInScene(typeof(StackController))]
public class ResourceManager : Behaviour
{
    [SceneRequired] public Gold gold = new();
    /// <summary>
    /// Prices are gold per unit, not per carried piece; a piece sells for its unit value times
    /// this.
    /// </summary>
    public int woodPrice;
    public int ironPrice;
    public int foodPrice;
    /// <summary>
    /// Counts units rather than pieces: one piece of wood adds StackController.woodvalue to it.
    /// </summary>
    public int woodCount;
    public int ironCount;
    public int foodCount;
    [SceneRequired] public UiText woodGoldText = null!;
    [SceneRequired] public UiText ironGoldText = null!;
    [SceneRequired] public UiText foodGoldText = null!;
    [SceneRequired] public UiText woodText = null!;
    [SceneRequired] public UiText ironText = null!;
    [SceneRequired] public UiText foodText = null!;
    internal StackController sc = null!;

    // Every new piece and coin looks the ledger up; the roster spares each a walk over the scene's objects.
    protected override void Awake() => ObjectRoster<ResourceManager>.Of(World).Add(this);

    protected override void OnDestroy() => ObjectRoster<ResourceManager>.Of(World).Remove(this);

    protected override void Start()
    {
        // SpawnGold reads the units per piece from this controller, so it has to be found before
        // the first sale.
        sc = FindObjectOfType<StackController>()!;
        ReportMissing();
        // A saved 0 means "nothing saved in this level", so the scene's starting gold applies.
        int saved = SaveSystem.GetGolds();
        if (saved > 0)
            gold.count = saved;

        ShowGold();
        Show(woodText, woodCount);
        Show(ironText, ironCount);
        Show(foodText, foodCount);
        Show(woodGoldText, woodPrice);
        Show(ironGoldText, ironPrice);
        Show(foodGoldText, foodPrice);
    }

    /// <summary>
    /// StackController passes the piece's unit value as i. Gold matches no case and changes nothing
    /// here, as coins are credited through AddGoldOnce.
    /// </summary>
    public void AddResources(Source.SourceType sourceType, int i)
    {
        switch (sourceType)
        {
            case Source.SourceType.Wood: woodCount += i; Show(woodText, woodCount); break;
            case Source.SourceType.Iron: ironCount += i; Show(ironText, ironCount); break;
            case Source.SourceType.Food: foodCount += i; Show(foodText, foodCount); break;
        }
    }

    /// <summary>
    /// Does not stop at zero; StackController calls it only after finding a carried piece of that
    /// type, whose units were added at pickup.
    /// </summary>
    public void SpendResources(Source.SourceType sourceType, int i)
    {
        switch (sourceType)
        {
            case Source.SourceType.Wood: woodCount -= i; Show(woodText, woodCount); break;
            case Source.SourceType.Iron: ironCount -= i; Show(ironText, ironCount); break;
            case Source.SourceType.Food: foodCount -= i; Show(foodText, foodCount); break;
        }
    }

    /// <summary>A sold piece has reached the market: its units leave the ledger and a coin worth units × price appears.</summary>
    public void SpawnGold(Vector3 goldSpawnLocation, Source.SourceType resourceType)
    {
        int units;
        int price;
        switch (resourceType)
        {
            case Source.SourceType.Wood: units = sc.woodvalue; price = woodPrice; break;
            case Source.SourceType.Iron: units = sc.ironValue; price = ironPrice; break;
            case Source.SourceType.Food: units = sc.foodValue; price = foodPrice; break;
            default: return;
        }

        // One unit at a time, so the counter visibly counts down.
        for (int n = 0; n < units; n++)
        {
            switch (resourceType)
            {
                case Source.SourceType.Wood: woodCount--; Show(woodText, woodCount); break;
                case Source.SourceType.Iron: ironCount--; Show(ironText, ironCount); break;
                default: foodCount--; Show(foodText, foodCount); break;
            }
        }

        var template = gold.goldCollectable;
        if (template is null)
        {
            Debug.LogError("ResourceManager: gold.goldCollectable is not set in the scene; no coin is paid out.");
            return;
        }
        var coin = Instantiate(template, goldSpawnLocation, Transform.Rotation);
        var collectable = coin.GetComponent<CollectableResource>();
        if (collectable is null)
        {
            Debug.LogError("ResourceManager: the coin template has no CollectableResource; the coin is worth nothing.");
            return;
        }
        collectable.SetGoldValue((int)Math.Clamp((long)units * price, int.MinValue, int.MaxValue));
    }

    public void AddGoldOnce(int i)
    {
        // A hand-edited or damaged save may hold gold near the top: a coin more stays there rather than wrap negative.
        gold.count = (int)Math.Clamp((long)gold.count + i, int.MinValue, int.MaxValue);
        ShowGold();
        SaveSystem.AddCoins(gold.count);
    }

    /// <summary>Spends one gold; callers spend only while the gold is above 0.</summary>
    public void SpendGold()
    {
        gold.count -= 1;
        ShowGold();
        SaveSystem.AddCoins(gold.count);
    }

    /// <summary>
    /// Only compares and deducts nothing. Having exactly the required amount is enough.
    /// </summary>
    public bool CanSpendResources(int requiredGold) => gold.count >= requiredGold;

    private void ShowGold() => Show(gold.text, gold.count);

    // A missing widget was reported at start; the ledger keeps counting and saving without it.
    private static void Show(UiText? text, int value)
    {
        if (text is not null)
            text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void ReportMissing()
    {
        // Gathers the names into one list so that several unset widgets give a single log entry,
        // such as "woodText, foodText".
        string missing = "";
        Add(ref missing, gold.text, "gold.text");
        Add(ref missing, woodText, "woodText");
        Add(ref missing, ironText, "ironText");
        Add(ref missing, foodText, "foodText");
        Add(ref missing, woodGoldText, "woodGoldText");
        Add(ref missing, ironGoldText, "ironGoldText");
        Add(ref missing, foodGoldText, "foodGoldText");
        if (missing.Length > 0)
            Debug.LogError("ResourceManager: no text widget set for " + missing + "; those numbers are not shown.");

        static void Add(ref string list, UiText? widget, string name)
        {
            if (widget is null)
                list = list.Length == 0 ? name : list + ", " + name;
        }
    }
}

/*
 * Provides a ready construction scene for tests, built in code and without a level file. Create
 * starts a PlayField and, in its setup callback, builds the objects and applies the test's own
 * changes before the first frame. It then normally moves the player away and runs one more frame.
 * Tests act through the chainable helpers PlacePlayer, Frame and Carry and inspect the exposed
 * components. Disposing the fixture disposes the PlayField under it.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Tests.Construction;

/// <summary>
/// Sites built in code on a <see cref="PlayField"/>: a barracks, a windmill and a gate far enough apart that
/// the player stands in one zone at a time, a roster, and a soldier template.
/// </summary>
internal sealed class ConstructionField : IDisposable
{
    /// <summary>
    /// Neighbouring sites are 30 units apart, and Away lies 60 from the barracks and about 67 from
    /// the other two.
    /// </summary>
    public static readonly Vector3 BarracksAt = new(0f, 0f, 30f);
    public static readonly Vector3 WindmillAt = new(30f, 0f, 30f);
    public static readonly Vector3 GateAt = new(-30f, 0f, 30f);
    public static readonly Vector3 Away = new(0f, 0f, -30f);

    /// <summary>
    /// Private because an instance is unusable until Build has filled its properties; Create is the
    /// way in.
    /// </summary>
    private ConstructionField(PlayField play) => Play = play;

    public PlayField Play { get; }

    /// <summary>
    /// The null-forgiving defaults hold only until Build runs, which happens before configure or a
    /// test can see the instance.
    /// </summary>
    public BuildingController Barracks { get; private set; } = null!;
    public GameObject[] SpawnPoints { get; private set; } = [];
    public Animator BarracksUi { get; private set; } = null!;
    public WindMill Windmill { get; private set; } = null!;
    public Gate Gate { get; private set; } = null!;
    public Animator GateUi { get; private set; } = null!;
    public Animator GateDoors { get; private set; } = null!;
    public SoldierManager Roster { get; private set; } = null!;
    public GameObject Swordsman { get; private set; } = null!;

    /// <summary>The field; <paramref name="configure"/> runs before the first frame (scene values, saved flags).</summary>
    /// With <paramref name="placeAway"/> the player is then put far from every zone.
    public static ConstructionField Create(Action<ConstructionField>? configure = null, bool placeAway = true)
    {
        // Assigned inside the callback and captured by it, since the instance needs the PlayField
        // that Create hands in before it returns.
        ConstructionField? field = null;
        var play = PlayField.Create(p =>
        {
            field = new ConstructionField(p);
            field.Build();
            // Runs after Build, so a test can override values set there, for example lowering the
            // unit limit from 10 to 4.
            configure?.Invoke(field);
        });
        // This costs an extra frame, in which the sites see the player out of range. Tests that
        // check where the player was put at the start pass false.
        if (placeAway)
            field!.Play.PlacePlayer(Away).Step();
        return field!;
    }

    public World World => Play.World;

    public ResourceManager Ledger => Play.Ledger;

    public ConstructionField PlacePlayer(Vector3 at)
    {
        Play.PlacePlayer(at);
        return this;
    }

    /// <summary>One frame of exactly <paramref name="seconds"/>.</summary>
    public ConstructionField Frame(float seconds)
    {
        // Goes to the harness directly, so the length of this frame does not depend on the frame
        // time the field was created with.
        Play.Harness.StepSeconds(seconds);
        return this;
    }

    /// <summary>Puts <paramref name="pieces"/> pieces of that type on the player's stack.</summary>
    public ConstructionField Carry(Source.SourceType type, int pieces)
    {
        // Each piece goes through the normal pickup, so the stack and the ledger both change. A
        // count of 0 adds nothing.
        for (int i = 0; i < pieces; i++)
            Play.Pickup(Play.LandedPiece(type, 0.4f));
        return this;
    }

    /// <summary>
    /// Wires by hand the references that a scene would supply. The required amounts are left at
    /// their defaults, so a site owes nothing unless configure says otherwise.
    /// </summary>
    private void Build()
    {
        Roster = new GameObject("SoldierManager").AddComponent<SoldierManager>();
        Roster.unitLimit = 10;
        // A template to spawn from, not a soldier on the field; the roster starts empty.
        Swordsman = World.Templates.Create("Swordsman");

        var barracks = new GameObject("Barracks");
        barracks.Transform.Position = BarracksAt;
        Barracks = barracks.AddComponent<BuildingController>();
        Barracks.soldierType = SoldierManager.SoldierType.Swordsman;
        Barracks.createBuildingArea = new GameObject("Site", barracks.Transform);
        // The building and spawn area start inactive while the site object is active, which is the
        // unbuilt state the tests start from.
        Barracks.building = Child(barracks, "Building", active: false);
        Barracks.spawnArea = Child(barracks, "SpawnArea", active: false);
        SpawnPoints = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            SpawnPoints[i] = new GameObject("Spawn " + i, barracks.Transform);
            // The local X values are -1, 0 and 1, so with the barracks at (0, 0, 30) the points
            // lie at (-1, 0, 28), (0, 0, 28) and (1, 0, 28). Distinct places let a test tell which
            // index was used.
            SpawnPoints[i].Transform.LocalPosition = new Vector3(i - 1f, 0f, -2f);
        }
        Barracks.unitSpawnPlaceholders = SpawnPoints;
        // A price of 3 is the start value that the soldier tests count down from.
        Barracks.unitCosts = new UnitCosts { requiredGold = 3, unit = Swordsman };
        BarracksUi = new GameObject("Overlay", barracks.Transform).AddComponent<Animator>();
        Barracks.uiAnimator = BarracksUi;
        Barracks.requiredWoodText = Text(barracks, "Wood");
        Barracks.requiredIronText = Text(barracks, "Iron");
        Barracks.requiredFoodText = Text(barracks, "Food");
        Barracks.requiredGoldForUnit = Text(barracks, "Gold");

        var mill = new GameObject("Windmill");
        mill.Transform.Position = WindmillAt;
        Windmill = mill.AddComponent<WindMill>();
        Windmill.createBuildingArea = new GameObject("Site", mill.Transform);
        Windmill.building = Child(mill, "Building", active: false);
        Windmill.center = new GameObject("Center", mill.Transform);
        Windmill.charPos = new GameObject("CharPos", mill.Transform);
        // The offset puts this point at (30, 0, 27) in the world, in front of the mill and not at
        // its centre.
        Windmill.charPos.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        Windmill.goldSpawnPlaceHolder = new GameObject("CoinSpawn", mill.Transform);
        Windmill.goldSpawnPlaceHolder.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        Windmill.gold = Play.CoinTemplate;
        Windmill.requiredWoodText = Text(mill, "Wood");
        Windmill.requiredIronText = Text(mill, "Iron");
        Windmill.requiredFoodText = Text(mill, "Food");

        var gate = new GameObject("Gate");
        gate.Transform.Position = GateAt;
        Gate = gate.AddComponent<Gate>();
        var menu = gate.AddComponent<BuildingMenuUi>();
        menu.buildingMenuUi = new GameObject("PriceOverlay", gate.Transform);
        menu.buildingMenuUi.AddComponent<UiRect>();
        menu.buildingPlaceholder = new GameObject("OverlayAnchor", gate.Transform);
        // The bridge has no parent, so its visibility depends on its own active flag and not on
        // the gate's.
        Gate.bridge = new GameObject("Bridge");
        Gate.bridge.SetActive(false);
        GateUi = menu.buildingMenuUi.AddComponent<Animator>();
        Gate.uiAnimator = GateUi;
        GateDoors = new GameObject("Doors", gate.Transform).AddComponent<Animator>();
        Gate.gateAnimator = GateDoors;
        // The price text is a private field of Gate, so reflection sets it, and the string must
        // match the field's name exactly.
        Set(Gate, "_requiredGoldText", Text(gate, "Price"));
    }

    /// <summary>
    /// Looks only at non-public instance fields. A private field declared in a base class is not
    /// found through the derived type, and a missing field ends in a null reference exception.
    /// </summary>
    public static void Set(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);

    /// <summary>
    /// Reads back through reflection the same text that Build stored, so tests can check the
    /// displayed price.
    /// </summary>
    public UiText GatePrice => (UiText)typeof(Gate).GetField("_requiredGoldText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(Gate)!;

    /// <summary>
    /// The object is created first and then given its active state, so callers can start a part
    /// hidden.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, bool active)
    {
        var child = new GameObject(name, parent.Transform);
        child.SetActive(active);
        return child;
    }

    private static UiText Text(GameObject parent, string name)
    {
        var text = new GameObject(name + "Text", parent.Transform).AddComponent<UiText>();
        // A marker that no counter would produce: a test that still finds it knows the game has
        // not written to this text.
        text.Text = "scene";
        return text;
    }

    /// <summary>
    /// The PlayField belongs to this fixture, so a test disposes only the fixture.
    /// </summary>
    public void Dispose() => Play.Dispose();
}

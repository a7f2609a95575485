/*
 * A code-built level gives gameplay tests a player, a ledger, a market and templates without a
 * scene file. Create runs the constructor, which wires the objects and then the test's own
 * configure callback, and steps one frame before handing the field over. Tests then add sources or
 * landed pieces, steer or place the player, and step; most of these helpers return the field so
 * calls can be chained. Some helpers run frames themselves and some only set state, which matters
 * when a test counts frames. The field owns the harness and the save folder, so it must be
 * disposed.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Input;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests;

/// <summary>
/// A small level built in code: ground, the player with its model, stack anchor and behaviours, the
/// joystick, the ledger with its texts, the market and the piece and coin templates. Everything touching
/// the ledger saves gold, so the field owns a temporary data folder too.
/// </summary>
internal sealed partial class PlayField : IDisposable
{
    public static readonly Vector3 MarketPosition = new(20f, 0f, 0f);
    /// <summary>
    /// Three units from the market's centre along z, one unit beyond the edge of its trigger.
    /// </summary>
    public static readonly Vector3 MovePointPosition = new(20f, 0f, 3f);
    public static readonly Vector3 RespawnPosition = new(-5f, 0f, -5f);

    private readonly SaveFolder _save;

    private PlayField(Action<PlayField>? configure, int seed, float frameSeconds)
    {
        // The data folder comes first, so it exists before any object that saves; the harness must
        // then be set before World, which reads it, is used for the haptics.
        _save = new SaveFolder();
        Harness = GameHarness.Create(seed, frameSeconds);
        Haptics = RecordingHaptics.InstallIn(World);

        using (World.BeginCreation())
        {
            var ground = new GameObject("Ground") { Tag = Tags.Ground };
            // The box is one unit thick and centred at -0.5, so its top face, the walking surface,
            // lies at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

            Joystick = new GameObject("Joystick").AddComponent<DynamicJoystick>();

            Player = new GameObject("Player") { Tag = Tags.Player };
            Mover = Player.AddComponent<CharacterController>();
            Mover.Center = new Vector3(0f, 1f, 0f);
            Model = new GameObject("Model", Player.Transform).AddComponent<Animator>();
            Anchor = new GameObject("StackAnchor", Player.Transform);
            // The stack anchor sits 1.5 up and 0.6 along negative z from the player, and moves
            // with him as his child.
            Anchor.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.6f);
            Controller = Player.AddComponent<managerContChar>();
            Fight = Player.AddComponent<FightBoss>();
            Fight.character = Model.GameObject;
            Fight.animationClip = new AnimationClip("Strike", 1f);
            Walker = Player.AddComponent<NavMeshAgent>();
            Walker.Speed = 10f;
            Walker.Enabled = false;
            Health = Player.AddComponent<HealthSystem>();
            Health.respawnTime = 2f;
            Health.respawnPosition = new GameObject("RespawnPoint");
            Health.respawnPosition.Transform.Position = RespawnPosition;
            Collector = Player.AddComponent<ResourceCollector>();
            Collector.character = Model.GameObject;
            // Wood alone gets a collecting animation here. A test about another kind of source can
            // add its own entry through configure.
            Collector.collectConfigs.Add(new CollectConfigs
            {
                resourceType = Source.SourceType.Wood,
                animationClip = new AnimationClip("Chop", 1f),
                animSpeedMultiply = 2f,
                damageDelay = 0.3f,
            });
            Stack = Player.AddComponent<StackController>();
            Stack.stack = Anchor;
            Stack.woodvalue = 2;
            Stack.ironValue = 3;
            Stack.foodValue = 1;

            var ledgerObject = new GameObject("ResourceManager");
            Ledger = ledgerObject.AddComponent<ResourceManager>();
            // The three prices differ from one another, as do the three stack values above, so
            // mixing up two kinds changes the resulting number.
            Ledger.woodPrice = 5;
            Ledger.ironPrice = 7;
            Ledger.foodPrice = 3;
            Ledger.gold.text = Text(ledgerObject, "GoldText");
            Ledger.woodText = Text(ledgerObject, "WoodText");
            Ledger.ironText = Text(ledgerObject, "IronText");
            Ledger.foodText = Text(ledgerObject, "FoodText");
            Ledger.woodGoldText = Text(ledgerObject, "WoodPrice");
            Ledger.ironGoldText = Text(ledgerObject, "IronPrice");
            Ledger.foodGoldText = Text(ledgerObject, "FoodPrice");
            // Named by the game's own constant, unlike the other texts, which are handed to the
            // ledger by reference and could bear any name.
            UnitCount = Text(ledgerObject, ObjectNames.UnitCount);

            Market = new GameObject("Market") { Tag = Tags.Market };
            Market.Transform.Position = MarketPosition;
            var marketTrigger = Market.AddComponent<BoxCollider>();
            // With its centre one unit up, the trigger covers x from 18 to 22, z from -2 to 2 and
            // height 0 to 2. WalkIntoMarket depends on the western edge at 18.
            marketTrigger.Size = new Vector3(4f, 2f, 4f);
            marketTrigger.Center = new Vector3(0f, 1f, 0f);
            marketTrigger.IsTrigger = true;
            Storage = Market.AddComponent<Storage>();
            var movePoint = new GameObject("MovePoint", Market.Transform);
            // Sets the world position after parenting, so the local offset works out as (0, 0, 3).
            movePoint.Transform.Position = MovePointPosition;
            Storage.resourceMovePoint = movePoint;

            // The coin is an ordinary collectable piece of kind Gold, only flatter, so it is
            // picked up by the same component as wood or iron.
            CoinTemplate = PieceTemplate("GoldCoin", Source.SourceType.Gold, 0.2f);
            Ledger.gold.goldCollectable = CoinTemplate;
            HitEffect = World.Templates.Create("HitEffect");
            HitEffect.AddComponent<ParticleSystem>().Duration = 0.5f;

            // Runs last, so the callback finds each property set and may call AddSource, which
            // needs HitEffect. No frame has run yet; helpers that step, such as LandedPiece, would
            // run the first one in here.
            configure?.Invoke(this);
        }
    }

    public GameHarness Harness { get; }

    public World World => Harness.World;

    public CapturingLogSink Log => Harness.Log;

    public RecordingHaptics Haptics { get; }

    public DynamicJoystick Joystick { get; }

    public GameObject Player { get; }

    public CharacterController Mover { get; }

    public managerContChar Controller { get; }

    public FightBoss Fight { get; }

    public NavMeshAgent Walker { get; }

    public HealthSystem Health { get; }

    public ResourceCollector Collector { get; }

    public StackController Stack { get; }

    public Animator Model { get; }

    public GameObject Anchor { get; }

    public ResourceManager Ledger { get; }

    /// <summary>The roster's counter widget, which every level holds.</summary>
    public UiText UnitCount { get; }

    public GameObject Market { get; }

    public Storage Storage { get; }

    public GameObject CoinTemplate { get; }

    public GameObject HitEffect { get; }

    public string DataPath => _save.Path;

    public static PlayField Create(Action<PlayField>? configure = null, int seed = 0, float frameSeconds = HeadlessHost.DefaultFrameSeconds)
    {
        // The constructor runs no frame itself. The one below means tests start from a level that
        // has already begun, and a configure callback is the place for settings that must be there
        // before it.
        var field = new PlayField(configure, seed, frameSeconds);
        field.Harness.Step();
        return field;
    }

    public PlayField Step(int frames = 1)
    {
        Harness.Step(frames);
        return this;
    }

    public PlayField StepSeconds(float seconds)
    {
        // Rounds up to whole frames, with a small allowance for float error. At 0.02 s a frame,
        // 0.1 s may divide to slightly over 5 and would become 6 without the 0.001; 0.11 s gives
        // 5.5 and so 6 frames. Zero seconds gives no frame.
        Harness.Step((int)MathF.Ceiling(seconds / Harness.Host.FrameSeconds - 0.001f));
        return this;
    }

    public bool RunUntil(Func<bool> condition, int maxFrames) => Harness.RunUntil(condition, maxFrames);

    public PlayField Steer(float horizontal, float vertical)
    {
        // Runs no frame. The stick keeps this position over the following frames, so a test must
        // steer to (0, 0) to stop the player.
        World.Input.SetJoystick(horizontal, vertical);
        return this;
    }

    public GameObject PieceTemplate(string name, Source.SourceType type, float height)
    {
        // Callers that make several templates add Templates.Count to the name to keep the names
        // apart.
        var template = World.Templates.Create(name);
        template.Tag = Tags.CollectableResource;
        // The height goes into the collider alone; width and depth are the same for each piece.
        template.AddComponent<BoxCollider>().Size = new Vector3(0.5f, height, 0.5f);
        template.AddComponent<Rigidbody>();
        template.AddComponent<CollectableResource>().resourceType = type;
        return template;
    }

    /// <summary>A source with its trigger and four looks, by default a wood source right in front of the player.</summary>
    public Source AddSource(Vector3 position, Source.SourceType type = Source.SourceType.Wood, int health = 3, GameObject? piece = null)
    {
        using (World.BeginCreation())
        {
            var root = new GameObject(type + "Source") { Tag = Tags.Source };
            root.Transform.Position = position;
            var trigger = root.AddComponent<BoxCollider>();
            // The trigger reaches 1.5 units from the source to each side, so a player within that
            // distance overlaps it.
            trigger.Size = new Vector3(3f, 2f, 3f);
            trigger.Center = new Vector3(0f, 1f, 0f);
            trigger.IsTrigger = true;
            var source = root.AddComponent<Source>();
            source.sourceType = type;
            source.health = health;
            source.damageParticles = HitEffect;
            // A template is made only when the test passes none; passing one lets several sources
            // drop the same piece.
            source.Resource = piece ?? PieceTemplate(type + "Piece" + World.Templates.Count, type, 0.5f);
            source.sourceFull = new GameObject("Full", root.Transform);
            source.sourceHalf = new GameObject("Half", root.Transform);
            source.sourceLow = new GameObject("Low", root.Transform);
            source.sourceEmpty = new GameObject("Empty", root.Transform);
            // Starts with the full look showing and the other three hidden, whatever health was
            // passed.
            source.sourceHalf.SetActive(false);
            source.sourceLow.SetActive(false);
            source.sourceEmpty.SetActive(false);
            return source;
        }
    }

    /// <summary>A piece of the given height lying landed at a point, as if thrown there earlier.</summary>
    public CollectableResource LandedPiece(Source.SourceType type, float height, int goldValue = 0) =>
        LandedPiece(type, height, new Vector3(-40f, 0.5f, -40f - 2f * World.Templates.Count), goldValue);

    public CollectableResource LandedPiece(Source.SourceType type, float height, Vector3 position, int goldValue = 0)
    {
        // Adding the template raises Templates.Count, so the next piece gets a new name and, in
        // the overload without a position, a new place: a count of 3 gives z = -46 and 4 gives z =
        // -48, which keeps the pieces from overlapping.
        var template = PieceTemplate("Landed" + World.Templates.Count, type, height);
        var piece = EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<CollectableResource>()!;
        // Set before the first frame, so the piece starts with its value in place.
        piece.SetGoldValue(goldValue);
        // Let it start (it is thrown), then land it where it was meant to lie.
        Step();
        // The frame above moved the piece, so its place is restored and its speed cleared. Without
        // gravity and as a kinematic body it then stays there until something moves it, and as a
        // trigger it can be walked into.
        piece.Transform.Position = position;
        piece.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        piece.touchedGround = true;
        var body = piece.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.IsKinematic = true;
        piece.GetComponent<BoxCollider>()!.IsTrigger = true;
        return piece;
    }

    /// <summary>Drops a landed piece onto the player, who walks into it on the next physics step.</summary>
    public PlayField Pickup(CollectableResource piece)
    {
        piece.Transform.Position = Player.Transform.Position + new Vector3(0f, 1f, 0f);
        // Runs two frames and does not check that the piece was taken; that is left to the test,
        // since a pickup may be meant to fail.
        return Step(2);
    }

    /// <summary>Walks the player into the market from its west side and stops there.</summary>
    public PlayField WalkIntoMarket()
    {
        // Starts at x = 16, two units short of the trigger's edge at 18, and runs a frame there so
        // that the entry happens by walking and not by the teleport.
        PlacePlayer(MarketPosition - new Vector3(4f, 0f, 0f)).Step();
        Steer(1f, 0f);
        // Selling serves as the sign of having arrived. Failing to get there in 60 frames throws,
        // so a broken setup is not mistaken for a failed assertion later in the test.
        if (!RunUntil(() => Stack.selling, 60))
            throw new InvalidOperationException("The player never reached the market.");
        Steer(0f, 0f);
        return this;
    }

    /// <summary>Walks the player out of the market to the west.</summary>
    public PlayField WalkOutOfMarket()
    {
        // Expects a player who is already selling, as WalkIntoMarket leaves him: just inside the
        // western edge, which makes this the short way out.
        Steer(-1f, 0f);
        if (!RunUntil(() => !Stack.selling, 60))
            throw new InvalidOperationException("The player never left the market.");
        Steer(0f, 0f);
        return this;
    }

    /// <summary>Puts the player at a point (the controller's own teleport).</summary>
    public PlayField PlacePlayer(Vector3 position)
    {
        // SetPosition wants an object, so a temporary one carries the point. No frame is run; step
        // afterwards when the game has to react to the new place.
        var spot = new GameObject("Spot");
        spot.Transform.Position = position;
        Controller.SetPosition(spot);
        EngineObject.Destroy(spot);
        return this;
    }

    public int LogCount(string text)
    {
        int n = 0;
        foreach (var line in Log.Lines)
        {
            // Compares the whole line, so a message that merely contains the text is not counted.
            // Useful for checking that something is logged exactly once.
            if (line.Text == text)
                n++;
        }
        return n;
    }

    /// <summary>Error lines other than the fresh data folder's missing save files.</summary>
    public List<string> GameErrors()
    {
        var errors = new List<string>();
        foreach (var error in Log.Errors)
        {
            // Only the fixed beginning of the message is compared. Filtering here lets a test
            // expect an empty list although the fresh folder causes such lines.
            if (!error.StartsWith("Save file not found in", StringComparison.Ordinal))
                errors.Add(error);
        }
        return errors;
    }

    private static UiText Text(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<UiText>();

    public void Dispose()
    {
        // Reverse order of creation: the harness, whose ledger saves into the folder, has to be
        // gone before the folder is.
        Harness.Dispose();
        _save.Dispose();
    }
}

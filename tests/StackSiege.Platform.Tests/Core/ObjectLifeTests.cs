/*
 * Checks how game objects and components are created, copied, found, retired and destroyed in a
 * harness world that moves only when a test steps it. Small nested behaviours count their
 * callbacks or record what they saw; a test changes objects, steps frames and compares the result.
 * The harness comes first because creating a GameObject needs a current world, which the last fact
 * proves by leaving it out. Destroying an object takes effect when a frame ends, so the same
 * question asked before and after a step has different answers.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class ObjectLifeTests
{
    /// <summary>
    /// Holds one field of each kind that copying treats differently: a plain value, a private
    /// value, a reference that may point outside the copied tree, one that may point inside it, and
    /// a list.
    /// </summary>
    private sealed class Piece : Behaviour
    {
        public int Value = 3;
        private int _secret = 7;
        public GameObject? Target;
        public Piece? Partner;
        public List<int> Counts = new() { 1, 2 };
        public int Awakes;
        public int Starts;

        /// <summary>
        /// Lets a test reach the private field: after 12 is set on a template, a copy that shows
        /// the initial 7 would mean private state was not copied.
        /// </summary>
        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }

        protected override void Awake() => Awakes++;

        protected override void Start() => Starts++;
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public string? NameAfterDestroy;
        public bool DestroyedFlagInCall;

        protected override void Update()
        {
            // Destroy only files a request here; the two lines after it record what the object
            // looks like between the request and the end of the frame.
            Destroy(GameObject);
            NameAfterDestroy = GameObject.Name;
            DestroyedFlagInCall = IsDestroyed || GameObject.IsDestroyed;
        }
    }

    private sealed class Reused : Recorder
    {
        public bool Retire;

        protected override void Update()
        {
            base.Update();
            if (!Retire)
                return;
            // Cleared before retiring, since otherwise the first Update after being handed out
            // again would retire the object once more.
            Retire = false;
            GameObject.DeactivateAtEndOfFrame();
        }

        public void HandOutAgain()
        {
            // Asked for before activation, so that the frame which follows runs Start a second
            // time as well as OnEnable.
            StartAgain();
            GameObject.SetActive(true);
        }
    }

    [Fact]
    public void A_kept_object_goes_at_the_end_of_its_frame_and_starts_afresh_when_handed_out_again()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        var kept = h.Spawn<Reused>("number", r => r.Journal = journal);
        // Uses up Awake, OnEnable and the first Start, so the cleared journal holds the retiring
        // frame alone.
        h.Step();
        journal.Clear();

        kept.Retire = true;
        // World.Step runs the callbacks without ending the frame, which lets the test look at the
        // object before EndFrame is called.
        h.World.Step(1f / 60f);
        // Still there while the frame is drawn, gone once it ends.
        Assert.True(kept.GameObject.ActiveInHierarchy);
        h.World.EndFrame();
        Assert.False(kept.GameObject.ActiveInHierarchy);
        // Fixed steps do not line up with frames, so they are filtered out. OnDisable comes after
        // LateUpdate: the retiring object completes its frame.
        Assert.Equal(["r:Update", "r:LateUpdate", "r:OnDisable"], journal.Where(j => j != "r:FixedUpdate"));
        Assert.False(kept.IsDestroyed);

        journal.Clear();
        h.Step();
        Assert.Empty(journal);
        using (h.World.MakeCurrent())
            kept.HandOutAgain();
        h.Step();
        // Awake is missing because this is the same component, woken once; only Start is repeated.
        Assert.Equal(["r:OnEnable", "r:Start", "r:Update", "r:LateUpdate"], journal.Where(j => j != "r:FixedUpdate"));
    }

    [Fact]
    public void An_object_destroyed_in_a_callback_stays_readable_until_the_frame_ends()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        SelfDestroyer d;
        // Holds callbacks back until the Recorder has its journal. Without the scope, Awake and
        // OnEnable would be noted in the Recorder's own default list and be missing below.
        using (h.World.BeginCreation())
        {
            d = h.Spawn<SelfDestroyer>("doomed");
            d.GameObject.AddComponent<Recorder>().Journal = journal;
        }
        h.Step();

        Assert.Equal("doomed", d.NameAfterDestroy);
        Assert.False(d.DestroyedFlagInCall);
        Assert.True(d.IsDestroyed);
        Assert.True(d.GameObject.IsDestroyed);
        Assert.False(EngineObject.IsAlive(d.GameObject));
        // The neighbouring Recorder still gets Update and LateUpdate after the request, and
        // OnDisable comes before OnDestroy. The list is unfiltered, so it also demands that this
        // first frame runs no fixed step.
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy"], journal);
        Assert.Null(GameObject.Find("doomed"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var go = new GameObject("later");
        // With frames of 0.1 s, three steps reach 0.3 s, short of 0.35, and the fourth reaches 0.4
        // and passes it.
        EngineObject.Destroy(go, 0.35f);
        h.Step(3);
        Assert.False(go.IsDestroyed);
        h.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var h = GameHarness.Create();
        var piece = h.Spawn<Piece>("p");
        h.Step();
        EngineObject.Destroy(piece);
        // The component can still be found through itself until the step ends the frame.
        Assert.Same(piece, piece.GetComponent<Piece>());
        h.Step();
        Assert.Null(piece.GameObject.GetComponent<Piece>());
        Assert.False(piece.GameObject.IsDestroyed);
        // A Transform cannot be removed on its own; the request is refused at once, not at the end
        // of the frame.
        Assert.Throws<ArgumentException>(() => EngineObject.Destroy(piece.GameObject.Transform));
    }

    [Fact]
    public void Instantiate_deep_copies_fields_remaps_inner_references_and_copies_get_awake_and_start()
    {
        using var h = GameHarness.Create();
        var outside = new GameObject("outside");
        // A template is kept out of play: after two steps its pieces have had no Awake, and Find
        // does not see it.
        var template = h.World.Templates.Create("Pair");
        var child = new GameObject("Child", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var rootPiece = template.AddComponent<Piece>();
        var childPiece = child.AddComponent<Piece>();
        rootPiece.Value = 11;
        rootPiece.Secret = 12;
        rootPiece.Target = outside;
        // The two pieces refer to each other across parent and child, so copying has to cope with
        // a cycle and point both references at the new pair.
        rootPiece.Partner = childPiece;
        childPiece.Partner = rootPiece;
        h.Step(2);
        Assert.Equal(0, rootPiece.Awakes);
        Assert.Null(GameObject.Find("Pair"));

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Mathf.Euler(0, 90, 0));
        var copyPiece = copy.GetComponent<Piece>()!;
        // Awake runs inside Instantiate, before any step, while Start waits for the next frame.
        // The template's count was 0, so this 1 comes from the copy's own callback.
        Assert.Equal(1, copyPiece.Awakes);
        Assert.Equal(11, copyPiece.Value);
        Assert.Equal(12, copyPiece.Secret);
        // A reference to something outside the copied tree keeps pointing at the same object.
        Assert.Same(outside, copyPiece.Target);
        var copyChild = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copyChild.GetComponent<Piece>(), copyPiece.Partner);
        Assert.Same(copyPiece, copyPiece.Partner!.Partner);
        // The list is a new instance with equal contents, so changing one does not change the
        // other.
        Assert.NotSame(rootPiece.Counts, copyPiece.Counts);
        Assert.Equal(rootPiece.Counts, copyPiece.Counts);
        Assert.False(copy.IsTemplate);
        Assert.NotEqual(template.GetInstanceID(), copy.GetInstanceID());
        // The given position moves the root to (5, 0, 0); turning about Y leaves the child's
        // offset (0, 1, 0) as it is, giving (5, 1, 0).
        AssertNear(new Vector3(5, 1, 0), copyChild.Transform.Position);

        h.Step();
        Assert.Equal(1, copyPiece.Starts);
        Assert.Equal(0, rootPiece.Starts);
        // The copy keeps the template's name without a suffix.
        Assert.Same(copy, GameObject.Find("Pair"));

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        var underParent = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, underParent.Transform.Parent);
        // The copy keeps its local placement under the parent: (0, 0, 10) plus the child's (0, 1,
        // 0).
        AssertNear(new Vector3(0, 1, 10), underParent.Transform.GetChild(0).Position);
    }

    [Fact]
    public void Copies_of_inactive_templates_stay_inactive_until_activated()
    {
        using var h = GameHarness.Create();
        var template = new GameObject("Hidden");
        // Deactivated before the component is added, so the piece gets no Awake that a copy could
        // carry over in its count.
        template.SetActive(false);
        template.AddComponent<Piece>();
        var copy = EngineObject.Instantiate(template);
        h.Step();
        Assert.Equal(0, copy.GetComponent<Piece>()!.Awakes);
        copy.SetActive(true);
        h.Step();
        Assert.Equal(1, copy.GetComponent<Piece>()!.Awakes);
        Assert.Equal(1, copy.GetComponent<Piece>()!.Starts);
    }

    [Fact]
    public void Queries_see_active_objects_only_and_return_empty_when_nothing_matches()
    {
        using var h = GameHarness.Create();
        var player = new GameObject("Player") { Tag = "Player" };
        var hidden = new GameObject("Hidden") { Tag = "Player" };
        hidden.AddComponent<Piece>();
        // This object shares the tag and the component type with the active ones, so a query that
        // ignored activity would return it below.
        hidden.SetActive(false);
        var model = new GameObject("Model", player.Transform);
        var piece = model.AddComponent<Piece>();

        Assert.Same(player, GameObject.FindWithTag("Player"));
        Assert.Equal([player], GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(model, GameObject.Find("Player/Model"));
        Assert.Same(piece, EngineObject.FindObjectOfType<Piece>());
        Assert.Equal([piece], EngineObject.FindObjectsOfType<Piece>());
        Assert.Same(piece, player.GetComponentInChildren<Piece>());
        Assert.Same(piece, model.GetComponentInParent<Piece>());
        Assert.Null(player.GetComponentInParent<Piece>());
        Assert.True(player.CompareTag("Player"));

        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.FindWithTag("Boss"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Boss"));
        Assert.Null(player.GetComponent<Piece>());
        // The model is not switched off itself; its piece drops out because an ancestor is
        // inactive.
        player.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Piece>());
        Assert.Empty(EngineObject.FindObjectsOfType<Piece>());
    }

    [Fact]
    public void Operations_without_a_current_world_fail_clearly()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new GameObject("nowhere"));
        Assert.Contains("No world is current", error.Message);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

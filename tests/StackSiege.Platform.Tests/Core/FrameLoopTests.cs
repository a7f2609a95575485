/*
 * Pins down what happens within one frame of the World: the order of callbacks and frame systems,
 * fixed steps, creation, activation, destruction, application events and GUI labels. Most tests
 * share one list, the journal, between recording behaviours and compare its lines after a step,
 * clearing it between phases so that each comparison covers one phase only. The harness steps and
 * ends a frame in one call, while one test drives World.Step and World.EndFrame by hand to show
 * that they must alternate.
 */
using System.Collections;
using StackSiege.Platform.Core;
using StackSiege.Platform.Gui;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// Being both a behaviour and a frame system, it writes both kinds of call to one journal,
    /// which makes their relative order visible.
    /// </summary>
    private sealed class Sequencer : Recorder, IFrameSystem
    {
        public FrameSlot Slot => FrameSlot.Game;

        public void FrameUpdate(float deltaTime) => Journal.Add("system:FrameUpdate");

        protected override void Start()
        {
            base.Start();
            StartCoroutine(Routine());
            // A delay of zero still does not call Timed on the spot: it runs after this frame's
            // Update.
            Invoke(nameof(Timed), 0f);
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                // Yields before the first note, so the routine started in Start shows up only from
                // the second frame on.
                yield return null;
                Note("Routine");
            }
        }

        private void Timed() => Note("Timed");
    }

    [Fact]
    public void Frame_runs_callbacks_in_the_documented_order()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        var s = h.Spawn<Sequencer>("s", r => r.Journal = journal);
        h.World.AddSystem(s);
        // Awake and OnEnable come during Spawn, before any frame, and already reach the journal
        // because the callback set it first.
        Assert.Equal(["r:Awake", "r:OnEnable"], journal);

        journal.Clear();
        h.StepSeconds(0.02f);
        // Start comes just before the first Update. No FixedUpdate appears in this frame; it leads
        // the next one.
        Assert.Equal(["r:Start", "r:Update", "r:Timed", "system:FrameUpdate", "r:LateUpdate"], journal);

        journal.Clear();
        h.StepSeconds(0.02f);
        Assert.Equal(["r:FixedUpdate", "r:Update", "r:Routine", "system:FrameUpdate", "r:LateUpdate"], journal);
    }

    private sealed class SlotProbe(FrameSlot slot, List<string> journal) : IFrameSystem
    {
        public FrameSlot Slot => slot;

        public void FrameUpdate(float deltaTime) => journal.Add(slot.ToString());
    }

    [Fact]
    public void Frame_systems_run_in_their_written_order_whatever_order_they_were_added_in()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        // Added in an order that differs from the expected one, so running them as added would
        // fail.
        foreach (var slot in new[] { FrameSlot.Cameras, FrameSlot.Visuals, FrameSlot.Game, FrameSlot.Animators, FrameSlot.Navigation })
            h.World.AddSystem(new SlotProbe(slot, journal));

        h.Step();

        Assert.Equal(["Navigation", "Game", "Animators", "Visuals", "Cameras"], journal);
    }

    [Fact]
    public void A_frame_is_stepped_then_ended_and_the_next_step_waits_for_the_end()
    {
        using var h = GameHarness.Create();
        var victim = h.Spawn<Counter>("victim");
        h.Step();

        // Steps the World directly, which leaves the frame open until EndFrame.
        h.World.Step(0.02f);
        EngineObject.Destroy(victim.GameObject);
        Assert.Throws<InvalidOperationException>(() => h.World.Step(0.02f));
        // Destroy only marks the object; it is still there until EndFrame carries the destruction
        // out.
        Assert.False(victim.GameObject.IsDestroyed);

        h.World.EndFrame();
        Assert.True(victim.GameObject.IsDestroyed);
        h.World.Step(0.02f);
        h.World.EndFrame();
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_with_a_cap_per_frame()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        h.Spawn<Recorder>("r", r => r.Journal = journal);
        h.Step(); // started
        h.World.MaxFixedStepsPerFrame = 3;

        // Counts since the last Clear, so each phase must clear the journal before it steps.
        int Fixed() => journal.Count(l => l == "r:FixedUpdate");

        journal.Clear();
        h.StepSeconds(0.05f);
        Assert.Equal(3, Fixed()); // 0.0167 carried over + 0.05

        journal.Clear();
        // A whole second would need far more than three fixed steps, given that 0.067 seconds
        // already brought three, so here the cap decides.
        h.StepSeconds(1f);
        Assert.Equal(3, Fixed());

        journal.Clear();
        h.World.TimeScale = 0f;
        // With time stopped no fixed step runs, which also shows that what the cap cut off is not
        // caught up in a later frame.
        h.StepSeconds(1f);
        Assert.Equal(0, Fixed());
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;

        protected override void Update()
        {
            Calls++;
            throw new InvalidOperationException("boom in update");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_behaviour_is_isolated_and_logged()
    {
        using var h = GameHarness.Create();
        var thrower = h.Spawn<Thrower>("bad");
        var counter = h.Spawn<Counter>("good");

        h.Step(3);

        // Three failures are far below the limit for switching off, so the thrower is still called
        // each frame, and the counter beside it misses nothing.
        Assert.Equal(3, thrower.Calls);
        Assert.Equal(3, counter.Updates);
        // The same exception from the same place again is counted, not logged again with its stack.
        var error = Assert.Single(h.Log.Errors);
        Assert.Contains("boom in update", error);
        Assert.Contains(nameof(InvalidOperationException), error);
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        GameObject go;
        using (h.World.BeginCreation())
        {
            go = new GameObject("sleeper");
            // Deactivated before the component is added, so Awake is put off until the first
            // activation.
            go.SetActive(false);
            go.AddComponent<Recorder>().Journal = journal;
        }
        h.Step(2);
        Assert.Empty(journal);

        go.SetActive(true);
        // Activation calls both at once, without waiting for a frame; Start waits for the next
        // step.
        Assert.Equal(["r:Awake", "r:OnEnable"], journal);
        h.Step();
        Assert.Equal(["r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        h.Step();
        go.SetActive(true);
        // Awake belongs to the first activation only, so the second brings just OnEnable.
        Assert.Equal(["r:OnDisable", "r:OnEnable"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_enabled_flag_controls_one_behaviour()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        recorder.Journal = journal;
        // Gets Awake, Start and the first updates out of the way, so that the cleared journal
        // holds only what the switches cause.
        h.Step();
        journal.Clear();

        parent.SetActive(false);
        // The child's own flag stays set; it is inactive only through its parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        h.Step();
        Assert.Equal(["r:OnDisable"], journal);

        parent.SetActive(true);
        // Drops the OnEnable caused by the parent, leaving the journal to the behaviour's own
        // flag.
        journal.Clear();
        recorder.Enabled = false;
        h.Step();
        recorder.Enabled = true;
        Assert.Equal(["r:OnDisable", "r:OnEnable"], journal);
    }

    [Fact]
    public void Created_during_update_gets_awake_at_once_and_start_before_its_first_update()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        var spawner = h.Spawn<Spawner>("spawner", s => s.Journal = journal);
        h.Step();
        // The child joins in the middle of the frame, so it gets neither Start nor an update until
        // the next one.
        Assert.Equal(["child:Awake", "child:OnEnable"], journal);
        journal.Clear();
        h.Step();
        Assert.Equal(["child:Start", "child:Update", "child:LateUpdate"], journal);
        Assert.NotNull(spawner);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        /// <summary>
        /// Keeps the spawner to one child; a second would add its own Awake and OnEnable lines to
        /// the next frame.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done)
                return;
            _done = true;
            // Awake waits until this scope closes. Without it, AddComponent would wake the
            // recorder before its label and journal are set, and those lines would be lost.
            using (World.BeginCreation())
            {
                var r = new GameObject("child").AddComponent<Recorder>();
                r.Label = "child";
                r.Journal = Journal;
            }
        }
    }

    [Fact]
    public void Application_events_reach_active_behaviours_and_gui_collects_labels()
    {
        using var h = GameHarness.Create();
        var journal = new List<string>();
        h.Spawn<Recorder>("a", r => r.Journal = journal);
        var sleeping = h.Spawn<Recorder>("b", r => { r.Journal = journal; r.Label = "b"; });
        // Had its Awake and OnEnable on spawning, but as an inactive object it must miss the three
        // events below.
        sleeping.GameObject.SetActive(false);
        h.Spawn<Labeller>("gui");
        h.Step();
        journal.Clear();

        h.World.RaisePause(true);
        h.World.RaiseFocus(false);
        h.World.RaiseQuit();
        Assert.Equal(["r:Pause(True)", "r:Focus(False)", "r:Quit"], journal);

        var label = Assert.Single(h.World.Labels);
        // The harness steps 1/60 of a second by default, and rounding removes the floating-point
        // error of 1 / delta.
        Assert.Equal("fps 60", label.Text);
        Assert.Equal(new Rect(10, 20, 200, 30), label.Rect);
        // GUI.Label works only while OnGUI is being called; between frames it throws.
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 1, 1), "outside"));
    }

    private sealed class Labeller : Behaviour
    {
        protected override void OnGUI() => GUI.Label(new Rect(10, 20, 200, 30), $"fps {MathF.Round(1f / Time.UnscaledDeltaTime)}", new GuiStyle { FontSize = 20 });
    }
}

/*
 * Checks that a Behaviour which calls Sleep drops out of the frame calls until something it
 * watches changes, while its coroutines run on. The nested Sleeper counts its callbacks, falls
 * asleep in Update and then lets a test's Watch delegate name what should wake it. Tests step the
 * harness until the sleeper is asleep, note its counts, make one change and compare the counts
 * after the next frame. Wake conditions belong to one sleep and can only be added during it, so
 * each Update that sleeps names them again.
 */
using System.Collections;
using System.Numerics;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class BehaviourSleepTests
{
    /// <summary>
    /// Sleeps at each Update while Sleepy is set, so one wake shows as exactly one more in Updates.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public int Updates;
        public int LateUpdates;
        public int FixedUpdates;
        public int RoutineSteps;
        public bool Sleepy = true;
        /// <summary>
        /// Runs right after Sleep and registers the wake conditions. Null leaves the sleeper with
        /// only those wake-ups that need no asking.
        /// </summary>
        public Action<Sleeper>? Watch;

        protected override void Start() => StartCoroutine(Count());

        protected override void Update()
        {
            Updates++;
            if (!Sleepy)
                return;
            // Sleep has to come before Watch, because asking for a wake-up outside a sleep throws
            // InvalidOperationException.
            Sleep();
            Watch?.Invoke(this);
        }

        protected override void LateUpdate() => LateUpdates++;

        protected override void FixedUpdate() => FixedUpdates++;

        /// <summary>
        /// This and the two methods below let a Watch delegate reach the wake calls through the
        /// Sleeper it is handed.
        /// </summary>
        public void OnInput() => WakeOnInput();

        public void On(IChangeSource source) => WakeWhenChanged(source);

        public void After(float seconds) => WakeAfter(seconds);

        /// <summary>
        /// Never ends and yields once a frame, so RoutineSteps measures frames passed even while
        /// Update is not called.
        /// </summary>
        private IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_sleeping_behaviour_gets_no_frame_calls_until_woken_while_its_routines_go_on()
    {
        using var h = GameHarness.Create();
        var s = h.Spawn<Sleeper>("s");
        // The first of the three frames runs Update and falls asleep; the other two must add
        // nothing, hence one update.
        h.Step(3);
        Assert.True(s.IsAsleep);
        Assert.Equal(1, s.Updates);
        // The counts are taken after falling asleep, so the test does not depend on how many late
        // or fixed calls came in the frame where the sleep began.
        int late = s.LateUpdates, fixedSteps = s.FixedUpdates, steps = s.RoutineSteps;

        h.Step(30);
        Assert.Equal(1, s.Updates);
        Assert.Equal(late, s.LateUpdates);
        Assert.Equal(fixedSteps, s.FixedUpdates);
        Assert.Equal(steps + 30, s.RoutineSteps);

        // Cleared before Wake, or the next Update would put the behaviour straight back to sleep.
        s.Sleepy = false;
        s.Wake();
        h.Step(2);
        Assert.False(s.IsAsleep);
        Assert.Equal(3, s.Updates);
        Assert.Equal(late + 2, s.LateUpdates);
        // Fixed steps follow time and not frames, so only growth is checked and no exact count.
        Assert.True(s.FixedUpdates > fixedSteps);
    }

    /// <summary>
    /// Each name picks a Watch in the first switch of the test below and a change in the second. A
    /// name without a case in the second would change nothing, and the test would fail for want of
    /// a wake.
    /// </summary>
    public static TheoryData<string> WakeUps() =>
    [
        "joystick", "key", "pointer", "moved target", "moved parent of target", "target deactivated",
        "timer", "enabled again", "object activated again", "screen resized", "interface scale", "text changed",
        "rectangle moved", "canvas resolution", "animator parameter", "camera lens", "camera disabled", "keep-clear panel moved", "keep-clear panel came",
    ];

    [Theory]
    [MemberData(nameof(WakeUps))]
    public void A_sleep_ends_on_the_frame_after_what_it_watches_changes(string what)
    {
        using var h = GameHarness.Create();
        var world = h.World;
        var parent = new GameObject("parent");
        var target = new GameObject("target");
        target.Transform.SetParent(parent.Transform);
        target.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var text = new GameObject("text").AddComponent<UiText>();
        var rect = new GameObject("rect").AddComponent<UiRect>();
        var camera = new GameObject("camera").AddComponent<Camera>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var animator = new GameObject("animator").AddComponent<Animator>();
        // The watched source is the world's whole set of keep-clear areas, so both resizing a
        // panel in it and adding another must count as a change.
        var areas = KeepClearAreas.Of(world);
        var panel = new GameObject("panel");
        panel.AddComponent<UiRect>();
        panel.AddComponent<KeepClear>();
        // Names that fall through to null register nothing: enabling again, activating again, a
        // new screen size and a new interface scale must wake a sleeper by themselves.
        var s = h.Spawn<Sleeper>("s", r => r.Watch = what switch
        {
            "joystick" or "key" or "pointer" => x => x.OnInput(),
            "moved target" or "moved parent of target" or "target deactivated" => x => x.On(target.Transform),
            "timer" => x => x.After(0.375f),
            "text changed" => x => x.On(text),
            "rectangle moved" => x => x.On(rect),
            "canvas resolution" => x => x.On(canvas),
            "animator parameter" => x => x.On(animator),
            "camera lens" or "camera disabled" => x => x.On(camera),
            "keep-clear panel moved" or "keep-clear panel came" => x => x.On(areas),
            _ => null,
        });

        // A parent moved before the sleep leaves the chain dirty: its second move must still wake the sleeper.
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        h.Step(2);
        Assert.True(s.IsAsleep);
        if (what == "moved parent of target")
        {
            // This wake makes the second update, after which the sleeper watches again. The later
            // move to z 7 then tests a fresh sleep.
            parent.Transform.Position = new Vector3(0f, 0f, 6f);
            h.Step();
            Assert.Equal(2, s.Updates);
        }
        // Twenty quiet frames show that nothing wakes the sleeper before the change under test.
        int before = s.Updates;
        h.Step(20);
        Assert.Equal(before, s.Updates);

        switch (what)
        {
            case "joystick": world.Input.SetJoystick(0.5f, 0f); break;
            case "key": world.Input.PressKey("space"); break;
            case "pointer": world.Input.PressPointer(); break;
            case "moved target": target.Transform.LocalPosition = new Vector3(2f, 0f, 0f); break;
            case "moved parent of target": parent.Transform.Position = new Vector3(0f, 0f, 7f); break;
            case "target deactivated": target.SetActive(false); break;
            // The sleep began in the first frame, so this step is 22 frames later: 22 / 60 is
            // 0.367 seconds, still short of 0.375. The step after the switch makes it 23, or
            // 0.383, and the timer is due.
            case "timer": h.Step(); Assert.Equal(before, s.Updates); break;
            // A whole frame passes while disabled, so it is the enabling that brings the update,
            // not a frame already under way.
            case "enabled again": s.Enabled = false; h.Step(); s.Enabled = true; break;
            case "object activated again": s.GameObject.SetActive(false); h.Step(); s.GameObject.SetActive(true); break;
            case "screen resized": world.Display.ReportSize(800, 600); break;
            case "interface scale": world.Display.InterfaceScale = 1.5f; break;
            case "text changed": text.Text = "12"; break;
            case "rectangle moved": rect.AnchoredPosition = new Vector2(4f, 0f); break;
            case "canvas resolution": canvas.ReferenceResolution = new Vector2(640f, 360f); break;
            case "animator parameter": animator.SetBool("isRun", true); break;
            case "camera lens": camera.FieldOfView = 40f; break;
            case "camera disabled": camera.Enabled = false; break;
            case "keep-clear panel moved": panel.GetComponent<UiRect>()!.Size = new Vector2(50f, 50f); break;
            case "keep-clear panel came": new GameObject("panel 2").AddComponent<UiRect>().GameObject.AddComponent<KeepClear>(); break;
        }
        h.Step();
        // Exactly one more update: the change wakes the sleeper on the next frame, and that Update
        // puts it back to sleep.
        Assert.Equal(before + 1, s.Updates);
        Assert.True(s.IsAsleep);
    }

    [Fact]
    public void Setting_what_a_source_already_holds_does_not_wake_a_sleeper()
    {
        using var h = GameHarness.Create();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        var rect = new GameObject("rect").AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(5f, 5f);
        var s = h.Spawn<Sleeper>("s", r => r.Watch = x =>
        {
            x.On(target.Transform);
            x.On(rect);
            x.OnInput();
        });
        h.World.Input.SetJoystick(0f, 0f);
        // The values set up above may count as changes, so the baseline is taken only once the
        // sleeper has settled.
        h.Step(2);
        int before = s.Updates;

        for (int i = 0; i < 10; i++)
        {
            // Each write repeats the value already held. If setters reported every write, code
            // that assigns the same value each frame would keep its watchers awake.
            target.Transform.Position = new Vector3(1f, 2f, 3f);
            rect.AnchoredPosition = new Vector2(5f, 5f);
            h.World.Input.SetJoystick(0f, 0f);
            h.World.Display.ReportSize(h.World.Display.Width, h.World.Display.Height);
            h.Step();
        }

        Assert.Equal(before, s.Updates);
    }

    [Fact]
    public void Adding_what_wakes_a_sleep_outside_one_is_refused()
    {
        using var h = GameHarness.Create();
        // With Sleepy off, Update returns before Sleep, so the behaviour is awake when it asks for
        // a wake-up.
        var s = h.Spawn<Sleeper>("s", r => r.Sleepy = false);
        h.Step();
        Assert.Throws<InvalidOperationException>(() => s.OnInput());
    }
}

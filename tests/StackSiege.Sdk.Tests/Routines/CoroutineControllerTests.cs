/*
 * Checks the scheduling rules of CoroutineController: how keys keep routines apart, what an
 * override or a stop does, and when callbacks and events arrive. Tests start routines or timers,
 * step the GmTestContext's virtual clock and then look at what ran and which errors were logged. A
 * key stays taken until its routine is stopped or has fully finished, and most tests turn on that
 * rule. The small iterators at the end supply routines of known length and behaviour.
 */
using System.Collections;
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Tests.Routines;

public sealed class CoroutineControllerTests : IDisposable
{
    /// <summary>
    /// {0} takes the key. Tests compare the filled-in text with the whole error log, so the line
    /// break is part of the match.
    /// </summary>
    private const string AlreadyExists = "[CoroutineController] : Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void Unkeyed_timers_with_the_same_action_both_run_but_a_second_keyed_one_is_refused()
    {
        int unkeyed = 0, keyed = 0;
        Action countUnkeyed = () => unkeyed++;
        CoroutineController.DoAfterGivenTime(1f, countUnkeyed);
        CoroutineController.DoAfterGivenTime(1f, countUnkeyed);
        CoroutineController.DoAfterGivenTime(1f, () => keyed++, "timer");
        // Adds 10 where the first adds 1, so the final 1 shows that the first timer ran and the
        // second was refused.
        CoroutineController.DoAfterGivenTime(1f, () => keyed += 10, "timer");

        _gm.StepSeconds(2);

        Assert.Equal(2, unkeyed);
        Assert.Equal(1, keyed);
        Assert.Equal([string.Format(AlreadyExists, "timer")], _gm.Log.Errors);
    }

    [Fact]
    public void An_override_replaces_the_pending_timer_and_runs_at_its_own_time()
    {
        var fired = new List<(string Which, double At)>();
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add(("first", _gm.Now)), "timer", true, true);
        _gm.StepSeconds(0.5);
        var secondStart = _gm.Now;
        // The fourth argument is the override and the fifth makes the timer ignore the time scale.
        // The first timer would be due at 1 s; replaced at 0.5 s, it never fires, and the second
        // comes at about 2.5 s. Stepping 4 s passes both due times.
        CoroutineController.DoAfterGivenTime(2f, () => fired.Add(("second", _gm.Now)), "timer", true, true);

        _gm.StepSeconds(4);

        var only = Assert.Single(fired);
        Assert.Equal("second", only.Which);
        // The keyed countdown starts one frame after the call.
        Assert.InRange(only.At - secondStart, 2.0, 2.0 + 3 * _gm.Harness.Host.FrameSeconds);
        // Without the override flag the second start would have logged that the key already
        // exists.
        Assert.Empty(_gm.Log.Errors);
    }

    [Fact]
    public void Stopping_an_unknown_key_logs_and_changes_nothing()
    {
        CoroutineController.DoAfterGivenTime(1f, () => { }, "known");

        CoroutineController.StopCoroutine("unknown");

        Assert.Equal(["[CoroutineController] : Coroutine does NOT exist! Key: unknown"], _gm.Log.Errors);
        // Stopping a key that does not exist is logged, not thrown, and other routines keep
        // running.
        Assert.True(CoroutineController.IsCoroutineRunning("known"));
    }

    [Fact]
    public void A_routine_ending_by_itself_reports_false_and_is_still_registered_inside_its_callback()
    {
        var events = new List<string>();
        bool? runningInCallback = null;
        CoroutineController.CoroutineFinished += (c, stopped) => events.Add($"finished {c.Key} {stopped}");
        CoroutineController.StartCoroutine(Frames(3), "work", false, stopped =>
        {
            events.Add($"callback {stopped}");
            // Inside the callback the routine no longer counts as running, yet its key is still
            // taken. The start on the next line is therefore refused and leaves the single error
            // checked at the end.
            runningInCallback = CoroutineController.IsCoroutineRunning("work");
            CoroutineController.StartCoroutine(Frames(1), "work", false, null);
        });
        Assert.True(CoroutineController.IsCoroutineRunning("work"));

        _gm.Step(10);

        // The callback comes before the CoroutineFinished event, and both report false for a
        // routine that was not stopped.
        Assert.Equal(["callback False", "finished work False"], events);
        Assert.False(runningInCallback);
        Assert.False(CoroutineController.IsCoroutineRunning("work"));
        Assert.Equal([string.Format(AlreadyExists, "work")], _gm.Log.Errors);
    }

    [Fact]
    public void A_stop_unregisters_at_once_but_the_callback_waits_for_the_current_wait()
    {
        var fired = false;
        var finished = new List<bool>();
        double? callbackAt = null;
        CoroutineController.CoroutineFinished += (_, stopped) => finished.Add(stopped);
        CoroutineController.StartCoroutine(Timer(10f, () => fired = true), "long", false, stopped =>
        {
            Assert.True(stopped);
            callbackAt = _gm.Now;
        });
        _gm.StepSeconds(2);
        var stoppedAt = _gm.Now;

        // The key is freed and CoroutineFinished raised within this call. The callback has to wait
        // until the routine's current 10 s wait is over.
        CoroutineController.StopCoroutine("long");

        Assert.False(CoroutineController.IsCoroutineRunning("long"));
        Assert.Equal([true], finished);
        Assert.Null(callbackAt);
        _gm.StepSeconds(12);
        Assert.False(fired);
        Assert.NotNull(callbackAt);
        // Stopped about 2 s into a 10 s wait, so the callback is due some 8 s later; the 12 s
        // stepped above cover it. The timer's own action must not run, since the stop takes effect
        // before the routine resumes.
        Assert.InRange(callbackAt!.Value - stoppedAt, 7.9, 8.1);
        // Still a single entry: the late callback does not raise the event a second time.
        Assert.Equal([true], finished);
    }

    [Fact]
    public void The_generated_key_names_class_and_iterator_so_a_second_start_collides()
    {
        var runs = 0;
        CoroutineController.StartCoroutine(Counted(() => runs++));
        CoroutineController.StartCoroutine(Counted(() => runs++));

        _gm.Step(5);

        // The key depends on the class and the iterator method, not on the arguments, so a new
        // Counted with another action gives the same key. That is why the second start above was
        // refused.
        var key = CoroutineController.GenerateKey(Counted(() => { }));
        Assert.StartsWith(nameof(CoroutineControllerTests), key, StringComparison.Ordinal);
        Assert.Contains(nameof(Counted), key, StringComparison.Ordinal);
        Assert.Equal(1, runs);
        Assert.Equal([string.Format(AlreadyExists, key)], _gm.Log.Errors);
        Assert.Equal("", CoroutineController.GenerateKey(null));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_time_scale_zero_only_a_real_time_timer_fires(bool ignoreTimeScale, bool expectFired)
    {
        // Game time stands still, but StepSeconds measures the real-time clock and so still comes
        // to an end.
        Time.TimeScale = 0f;
        var fired = false;
        CoroutineController.DoAfterGivenTime(1f, () => fired = true, "t", false, ignoreTimeScale);

        _gm.StepSeconds(3);

        Assert.Equal(expectFired, fired);
    }

    [Fact]
    public void A_keyed_routine_first_runs_one_frame_after_its_start()
    {
        var firstStepFrame = -1;
        var startFrame = Time.FrameCount;
        CoroutineController.StartCoroutine(MarkFrame(f => firstStepFrame = f), "mark", false, null);
        Assert.Equal(-1, firstStepFrame);

        _gm.Step(2);

        // Starting does not run the routine's first part; that happens on the next frame.
        Assert.Equal(startFrame + 1, firstStepFrame);
    }

    [Fact]
    public void The_host_is_one_persistent_object_that_lists_the_running_keys()
    {
        CoroutineController.DoAfterGivenTime(1f, () => { }, "a");
        CoroutineController.DoAfterGivenTime(5f, () => { }, "b");
        var host = CoroutineWorker.Instance;

        // Instance is read after the timers started, so this is the host that runs them, and it
        // must remain the same object on every read.
        Assert.Equal(CoroutineWorker.ObjectName, host.GameObject.Name);
        Assert.True(host.GameObject.IsPersistent);
        Assert.Same(host, CoroutineWorker.Instance);
        Assert.Equal(["a", "b"], host.ActiveCoroutines);
        _gm.StepSeconds(2);
        // After 2 s the 1 s timer has ended and left the list, while the 5 s one is still waiting.
        Assert.Equal(["b"], host.ActiveCoroutines);
    }

    [Fact]
    public void A_throwing_routine_releases_its_key()
    {
        // Starts as null, so the check for false also proves that the callback was called.
        bool? result = null;
        CoroutineController.StartCoroutine(Throwing(), "boom", false, stopped => result = stopped);

        _gm.Step(3);

        Assert.False(result);
        Assert.False(CoroutineController.Coroutines.ContainsKey("boom"));
        // A key left behind by the exception would make this start be refused.
        CoroutineController.StartCoroutine(Frames(1), "boom", false, null);
        Assert.True(CoroutineController.IsCoroutineRunning("boom"));
    }

    [Fact]
    public void Fixed_update_timer_runs_after_one_physics_step_and_refuses_a_running_key()
    {
        var runs = new List<string>();
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("unkeyed"));
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("keyed"), "fixed");
        // Refused while the first "fixed" entry waits, as with the other timers; the unkeyed one
        // is not affected.
        CoroutineController.DoAfterFixedUpdate(() => runs.Add("second keyed"), "fixed");

        _gm.Step(4);

        Assert.Equal(["unkeyed", "keyed"], runs);
        Assert.Equal([string.Format(AlreadyExists, "fixed")], _gm.Log.Errors);
    }

    [Fact]
    public void The_extension_forms_forward_to_the_scheduler()
    {
        var fired = 0;
        Action action = () => fired++;
        action.DoAfterGivenTime(1f, "ext");
        Frames(100).StartCoroutine("frames", false);
        Assert.True(CoroutineController.IsCoroutineRunning("ext"));

        // The key alone decides what is stopped: this is a new iterator, not the one started
        // above.
        Frames(1).StopCoroutine("frames");
        // The "ext" timer still fires at scale zero, so this extension form counts real time when
        // nothing else is asked for.
        Time.TimeScale = 0f;
        _gm.StepSeconds(2);

        Assert.Equal(1, fired);
        Assert.False(CoroutineController.IsCoroutineRunning("frames"));
    }

    /// <summary>
    /// Lives for the given number of frames and does nothing else.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
            yield return null;
    }

    /// <summary>
    /// Waits in one single yield, so a stop during it can only show its callback once the whole
    /// wait is over.
    /// </summary>
    private static IEnumerator Timer(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    /// <summary>
    /// Acts when first resumed, then yields once, so the routine does not end in the same step.
    /// </summary>
    private static IEnumerator Counted(Action action)
    {
        action();
        yield return null;
    }

    private static IEnumerator MarkFrame(Action<int> mark)
    {
        mark(Time.FrameCount);
        yield return null;
    }

    /// <summary>
    /// Yields before throwing, so the exception comes up while the scheduler is resuming a routine
    /// that is already under way.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}

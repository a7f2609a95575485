/*
 * Pins down when coroutines and timed calls run, by stepping a GameHarness a known number of
 * frames and reading the list of steps that a Host behaviour writes. Host supplies the routines:
 * an endless counter, a single wait on anything, a nested pair, one that throws and one with a
 * finally block. Most tests step once after spawning the host, so frame numbers such as step0@1
 * count from that first step. Frame lengths are chosen so that each wait ends in a frame that can
 * be worked out by hand. Errors are read from the harness log, because a failing routine or a
 * refused start must not throw into the test.
 */
using System.Collections;
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Damage;

        /// <summary>
        /// Never ends by itself, so it finishes only by being stopped, restarted or losing its
        /// host. Each entry holds the loop count and the frame it ran in.
        /// </summary>
        public IEnumerator Counting()
        {
            for (int i = 0; ; i++)
            {
                Steps.Add($"step{i}@{Time.FrameCount}");
                yield return null;
            }
        }

        /// <summary>
        /// Yields whatever it is given, be it a timed wait, a custom one or another routine's
        /// handle, and writes its name once that wait is over.
        /// </summary>
        public IEnumerator Waiting(object wait, string name)
        {
            yield return wait;
            Steps.Add(name);
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer-begin");
            yield return Inner();
            Steps.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner-begin");
            yield return null;
            Steps.Add("inner-end");
        }

        public IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        /// <summary>
        /// The wait is far longer than any test lasts, so "cleanup" can only come from the routine
        /// being ended early.
        /// </summary>
        public IEnumerator WithCleanup()
        {
            try
            {
                yield return new WaitForSeconds(100);
            }
            finally
            {
                Steps.Add("cleanup");
            }
        }

        /// <summary>
        /// Called only by name through Invoke, so renaming it means changing the strings in the
        /// tests as well.
        /// </summary>
        private void DamageAfterDelay() => Damage++;

        private void HealAfterDelay() => Damage--;
    }

    /// <summary>
    /// A wait the test opens by hand; it counts the questions so that a test can tell how often it
    /// is asked.
    /// </summary>
    private sealed class Flag : CustomYieldInstruction
    {
        public bool Done;
        public int Polls;

        public override bool KeepWaiting
        {
            get
            {
                Polls++;
                return !Done;
            }
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_one_frame_later()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();

        host.StartCoroutine(host.Counting());
        Assert.Equal(["step0@1"], host.Steps);
        h.Step();
        Assert.Equal(["step0@1", "step1@2"], host.Steps);
    }

    // Frames that reach the wait exactly: a wait is over once its time has fully passed, not a frame later.
    [Theory]
    [InlineData("scaled", 0.25f, 0.5f, 2)]
    [InlineData("scaled", 0.5f, 1.5f, 3)]
    [InlineData("real", 0.25f, 0.5f, 2)]
    [InlineData("real", 0.5f, 1.5f, 3)]
    public void A_wait_resumes_in_the_frame_its_time_is_reached(string clock, float frame, float seconds, int frames)
    {
        // Frame lengths of 0.25 and 0.5 add up without rounding, so two frames of 0.25 make
        // exactly 0.5 and a wait that ends one frame late cannot be put down to float error.
        using var h = GameHarness.Create(frameSeconds: frame);
        var host = h.Spawn<Host>("h");
        h.Step();
        // Real-time waits must not follow the time scale, and scaled ones must: a scale of 2 tells them apart.
        h.World.TimeScale = clock == "scaled" ? 1f : 2f;
        host.StartCoroutine(host.Waiting(clock == "scaled" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds), clock));

        h.Step(frames - 1);
        Assert.Empty(host.Steps);
        h.Step();
        Assert.Equal([clock], host.Steps);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();
        h.World.TimeScale = 0f;
        host.StartCoroutine(host.Waiting(new WaitForSeconds(0.25f), "scaled"));
        host.StartCoroutine(host.Waiting(new WaitForSecondsRealtime(0.25f), "real"));

        // Two frames make 0.2 s, short of the 0.25 s that both routines wait for.
        h.Step(2);
        Assert.Empty(host.Steps);
        h.Step(); // 0.3 s of real time
        Assert.Equal(["real"], host.Steps);
        h.Step(20);
        Assert.Equal(["real"], host.Steps);

        h.World.TimeScale = 1f;
        // Three frames at normal speed make 0.3 s, enough for the whole 0.25 s, so it does not
        // matter that the frozen frames counted for nothing.
        h.Step(3);
        Assert.Equal(["real", "scaled"], host.Steps);
    }

    [Fact]
    public void With_a_real_time_source_real_waits_follow_it_and_not_the_frames()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var clock = new SetClock();
        h.World.RealtimeSource = clock;
        var host = h.Spawn<Host>("h");
        h.Step();
        host.StartCoroutine(host.Waiting(new WaitForSecondsRealtime(10f), "real"));
        host.StartCoroutine(host.Waiting(new WaitForSeconds(1f), "scaled"));

        // A hundred frames, 10 s of frame time, in 2 s of real time.
        for (var i = 0; i < 100; i++)
        {
            clock.Seconds += 0.02;
            h.Step();
        }
        Assert.Equal(["scaled"], host.Steps);
        // 100 * 0.02 s on the source. The frames' own clock reads 10.1 s, because it also counts
        // the step made before the routines started: 101 * 0.1.
        Assert.Equal(2.0, h.World.RealWaitSeconds, 6);
        // Durations and dates stay on the frames' own time.
        Assert.Equal(10.1, h.World.RealtimeSeconds, 3);

        // The wait began with the source at 0 and asks for 10 s, so a single frame after this jump
        // is enough to end it.
        clock.Seconds = 12.5;
        h.Step();
        Assert.Equal(["scaled", "real"], host.Steps);
        // A source that stepped back leaves the wait clock where it was.
        clock.Seconds = 3;
        h.Step();
        Assert.Equal(12.5, h.World.RealWaitSeconds, 6);
    }

    private sealed class SetClock : IRealtimeSource
    {
        public double Seconds { get; set; }
    }

    [Fact]
    public void Custom_waits_are_polled_once_per_frame_and_routines_wait_for_routines()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        var flag = new Flag();
        var first = host.StartCoroutine(host.Waiting(flag, "flag"));
        host.StartCoroutine(host.Waiting(first, "after-first"));

        h.Step(3);
        // Three frames, three polls: the start call itself does not ask.
        Assert.Equal(3, flag.Polls);
        Assert.Empty(host.Steps);

        flag.Done = true;
        h.Step();
        Assert.True(first.IsDone);
        // Only asks that "flag" is there, leaving open whether the routine waiting on it resumes
        // in this frame or the next; after one more frame the order must be settled.
        Assert.Contains("flag", host.Steps);
        h.Step();
        Assert.Equal(["flag", "after-first"], host.Steps);
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_fixed_update_waits_resume_after_a_physics_step()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        host.StartCoroutine(host.Outer());
        Assert.Equal(["outer-begin", "inner-begin"], host.Steps);
        h.Step();
        Assert.Equal(["outer-begin", "inner-begin", "inner-end", "outer-end"], host.Steps);

        host.Steps.Clear();
        host.StartCoroutine(host.Waiting(new WaitForFixedUpdate(), "fixed"));
        // A frame of 1 ms brings no physics step and so leaves the routine waiting; the 20 ms that
        // follow bring one.
        h.StepSeconds(0.001f);
        Assert.Empty(host.Steps);
        h.StepSeconds(0.02f);
        Assert.Equal(["fixed"], host.Steps);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        // The exception comes after the first yield, so it is thrown while the world steps and has
        // to end up in the log instead of coming out of Step.
        var co = host.StartCoroutine(host.Throwing());
        h.Step(3);
        Assert.True(co.IsDone);
        Assert.Single(h.Log.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void Stopping_routines_ends_them_and_runs_their_finally_blocks()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        var counting = host.StartCoroutine(host.Counting());
        var cleanup = host.StartCoroutine(host.WithCleanup());
        host.StopCoroutine(counting);
        h.Step(2);
        Assert.Equal(["step0@1"], host.Steps);
        Assert.False(cleanup.IsDone);

        host.StopAllCoroutines();
        // Checked with no step in between: stopping runs the finally block before the call
        // returns.
        Assert.True(cleanup.IsDone);
        Assert.Equal(["step0@1", "cleanup"], host.Steps);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_inactive_objects_cannot_start_one()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        var co = host.StartCoroutine(host.Counting());
        host.GameObject.SetActive(false);
        Assert.True(co.IsDone);

        // A refused start still gives back a handle, one that is already done, so callers need no
        // null check.
        var refused = host.StartCoroutine(host.Counting());
        Assert.True(refused.IsDone);
        Assert.Single(h.Log.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void A_timed_call_survives_stop_all_routines_and_is_cancelled_by_destroy()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();
        host.Invoke("DamageAfterDelay", 0.25f);
        host.StopAllCoroutines();
        Assert.True(host.IsInvoking("DamageAfterDelay"));
        // With frames of 0.1 s a delay of 0.25 s is not over at 0.2 and is over at 0.3, so the
        // call falls in the third frame.
        h.Step(2);
        Assert.Equal(0, host.Damage);
        h.Step();
        Assert.Equal(1, host.Damage);
        Assert.False(host.IsInvoking("DamageAfterDelay"));

        host.Invoke("DamageAfterDelay", 0.15f);
        EngineObject.Destroy(host.GameObject);
        // Three frames go well past the 0.15 s delay, so a call that had outlived its object would
        // have shown in the damage.
        h.Step(3);
        Assert.Equal(1, host.Damage);
        Assert.True(host.IsDestroyed);
    }

    [Fact]
    public void Cancel_invoke_and_unknown_method_names()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        // Even a delay of zero does not run the method inside Invoke, which leaves time to cancel
        // it.
        host.Invoke("DamageAfterDelay", 0f);
        host.CancelInvoke("DamageAfterDelay");
        host.Invoke("NoSuchMethod", 0f);
        h.Step(2);
        Assert.Equal(0, host.Damage);
        Assert.Single(h.Log.Errors, e => e.Contains("Host.NoSuchMethod"));
    }

    [Fact]
    public void Restarting_a_routine_ends_the_old_one_runs_the_new_first_step_at_once_and_keeps_the_handle()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();

        var handle = host.StartCoroutine(host.WithCleanup());
        // The old routine's finally block runs before the new routine's first step, and both
        // happen inside this call.
        var again = host.RestartCoroutine(handle, host.Counting());
        Assert.Same(handle, again);
        Assert.Equal(["cleanup", "step0@1"], host.Steps);

        // Restarted in the same frame as it was stopped, and again after the routine list was tidied.
        h.Step();
        Assert.Equal(["cleanup", "step0@1", "step1@2"], host.Steps);
        // This ends the running counter and starts a wait of 0.15 s, which needs two frames of 0.1
        // s: not done after the first, done after the second.
        host.RestartCoroutine(handle, host.Waiting(new WaitForSeconds(0.15f), "waited"));
        h.Step();
        Assert.False(handle.IsDone);
        h.Step();
        Assert.Equal("waited", host.Steps[^1]);
        Assert.True(handle.IsDone);
        h.Step();
        Assert.Same(handle, host.RestartCoroutine(handle, host.Counting()));
        h.Step();
        // The world has stepped five times when the counter starts again, so it begins at step0@5;
        // the same handle serves although its routine had finished a frame earlier.
        Assert.Equal(["step0@5", "step1@6"], host.Steps[^2..]);

        // Stopping everything ends it like any routine; another behaviour's handle is never reused.
        host.StopAllCoroutines();
        Assert.True(handle.IsDone);
        var other = h.Spawn<Host>("other");
        h.Step();
        var theirs = other.StartCoroutine(other.Counting());
        // A handle that belongs to another behaviour is left running, and the host's routine gets
        // a handle of its own.
        Assert.NotSame(theirs, host.RestartCoroutine(theirs, host.Counting()));
        Assert.False(theirs.IsDone);
    }

    [Fact]
    public void Restarting_a_routine_on_an_inactive_object_refuses_like_starting_one()
    {
        using var h = GameHarness.Create();
        var host = h.Spawn<Host>("h");
        h.Step();
        var handle = host.StartCoroutine(host.Counting());
        host.GameObject.SetActive(false);

        var refused = host.RestartCoroutine(handle, host.Counting());
        Assert.True(refused.IsDone);
        Assert.Single(h.Log.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void Timed_calls_of_one_behaviour_by_different_names_each_run_their_own_method()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();
        // Two calls of the same name are both kept, so the damage is 2 after one frame.
        host.Invoke("DamageAfterDelay", 0f);
        host.Invoke("DamageAfterDelay", 0f);
        host.Invoke("HealAfterDelay", 0.15f);
        host.Invoke("DamageAfterDelay", 0.15f);
        h.Step();
        Assert.Equal(2, host.Damage);
        // Both 0.15 s calls fall due in this frame and cancel out: 2 - 1 + 1 = 2. Had both run the
        // same method, the damage would be 0 or 4.
        h.Step();
        Assert.Equal(2, host.Damage);

        var other = h.Spawn<Host>("other");
        h.Step();
        other.Invoke("DamageAfterDelay", 0f);
        h.Step();
        // The same method name on another behaviour changes only that behaviour's damage.
        Assert.Equal((2, 1), (host.Damage, other.Damage));
    }
}

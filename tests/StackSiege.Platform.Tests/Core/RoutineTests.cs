/*
 * Checks routines and timed calls started on a behaviour: when they resume, what they wait for,
 * and how they end. Host supplies the routines and collects their progress in Steps, so most tests
 * start one, step the harness and compare that list. Many tests step once before starting
 * anything, so the host is already running and the frame count is 1. Waits are chosen to fall
 * between two frame lengths, which keeps float rounding from deciding the result.
 */
using System.Collections;
using StackSiege.Platform.Core;
using StackSiege.TestKit;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Damage;

        public IEnumerator Counting()
        {
            for (int i = 0; ; i++)
            {
                // Records the frame number too, so an entry such as "step1@2" shows both how far
                // the routine got and in which frame.
                Steps.Add($"step{i}@{Time.FrameCount}");
                yield return null;
            }
        }

        /// <summary>
        /// Accepts any object as the wait, so one routine serves timed waits, custom waits and the
        /// handle of another routine.
        /// </summary>
        public IEnumerator Waiting(object wait, string name)
        {
            yield return wait;
            Steps.Add(name);
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer-begin");
            // Yields the enumerator itself, without StartCoroutine, so Inner runs as part of this
            // routine.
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
            // The yield moves the throw out of StartCoroutine and into a later frame, where the
            // loop has to deal with it.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public IEnumerator WithCleanup()
        {
            try
            {
                // Far longer than the test runs, so the finally block can be reached only by
                // stopping the routine.
                yield return new WaitForSeconds(100);
            }
            finally
            {
                Steps.Add("cleanup");
            }
        }

        /// <summary>
        /// Reached by name through Invoke, so renaming it means changing the strings in the tests
        /// as well.
        /// </summary>
        private void DamageAfterDelay() => Damage++;
    }

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Done;
        public int Polls;

        public override bool KeepWaiting
        {
            get
            {
                // Reading the property has a side effect: it counts the polls, so a test must not
                // read it casually.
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
        // The first step ran inside StartCoroutine, still in frame 1; no step of the harness was
        // needed.
        Assert.Equal(["step0@1"], host.Steps);
        h.Step();
        Assert.Equal(["step0@1", "step1@2"], host.Steps);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();
        h.World.TimeScale = 0f;
        // Both waits are 0.25 s with frames of 0.1 s, so they are open at 0.2 s and over at 0.3 s;
        // only the clock they follow differs.
        host.StartCoroutine(host.Waiting(new WaitForSeconds(0.25f), "scaled"));
        host.StartCoroutine(host.Waiting(new WaitForSecondsRealtime(0.25f), "real"));

        h.Step(2);
        Assert.Empty(host.Steps);
        h.Step(); // 0.3 s of real time
        Assert.Equal(["real"], host.Steps);
        h.Step(20);
        Assert.Equal(["real"], host.Steps);

        h.World.TimeScale = 1f;
        // The 23 frozen frames counted for nothing, so the scaled wait needs its own three frames
        // now.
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
            // Real time advances 0.02 s per frame against 0.1 s of game time, so the 1 s scaled
            // wait ends while the 10 s real wait has had only 2 s.
            clock.Seconds += 0.02;
            h.Step();
        }
        Assert.Equal(["scaled"], host.Steps);
        // Compared to six decimals, because adding 0.02 a hundred times does not give exactly 2.
        Assert.Equal(2.0, h.World.RealtimeSeconds, 6);

        // One frame carries real time from 2 s to 12.5 s, past the 10 s wait that began at 0.
        clock.Seconds = 12.5;
        h.Step();
        Assert.Equal(["scaled", "real"], host.Steps);
        // A source that stepped back leaves real time where it was.
        clock.Seconds = 3;
        h.Step();
        Assert.Equal(12.5, h.World.RealtimeSeconds, 6);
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
        // Waits on the handle of the first routine, so it can go on only once that one is done.
        host.StartCoroutine(host.Waiting(first, "after-first"));

        h.Step(3);
        // Three polls for three frames: starting the routine does not poll the condition.
        Assert.Equal(3, flag.Polls);
        Assert.Empty(host.Steps);

        flag.Done = true;
        h.Step();
        Assert.True(first.IsDone);
        // Looks for the entry alone, leaving open whether the second routine resumes in this frame
        // or the next; the following step settles it.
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
        // When Inner ends, Outer goes on in the same frame, so nesting costs no extra frame.
        Assert.Equal(["outer-begin", "inner-begin", "inner-end", "outer-end"], host.Steps);

        host.Steps.Clear();
        host.StartCoroutine(host.Waiting(new WaitForFixedUpdate(), "fixed"));
        // Too short to bring on a fixed step, so the routine stays asleep even though a frame has
        // passed; the 0.02 s frame then brings one.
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
        var co = host.StartCoroutine(host.Throwing());
        h.Step(3);
        Assert.True(co.IsDone);
        // One error over three frames shows that the broken routine is not resumed.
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
        // Stopped before its second step, so "step0@1" remains its only entry.
        host.StopCoroutine(counting);
        h.Step(2);
        Assert.Equal(["step0@1"], host.Steps);
        Assert.False(cleanup.IsDone);

        host.StopAllCoroutines();
        Assert.True(cleanup.IsDone);
        // No step follows StopAllCoroutines, so the finally block ran inside that call.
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

        var refused = host.StartCoroutine(host.Counting());
        // A refused start still returns a handle, already done, and logs an error instead of
        // throwing.
        Assert.True(refused.IsDone);
        Assert.Single(h.Log.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void A_timed_call_survives_stop_all_routines_and_is_cancelled_by_destroy()
    {
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        var host = h.Spawn<Host>("h");
        h.Step();
        // Due at 0.25 s: nothing after two frames of 0.1 s, one call in the third. Stopping
        // routines does not touch it.
        host.Invoke("DamageAfterDelay", 0.25f);
        host.StopAllCoroutines();
        Assert.True(host.IsInvoking("DamageAfterDelay"));
        h.Step(2);
        Assert.Equal(0, host.Damage);
        h.Step();
        Assert.Equal(1, host.Damage);
        Assert.False(host.IsInvoking("DamageAfterDelay"));

        // Due in the second frame, but the object is gone at the end of the first, so the call
        // never comes.
        host.Invoke("DamageAfterDelay", 0.15f);
        EngineObject.Destroy(host.GameObject);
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
        host.Invoke("DamageAfterDelay", 0f);
        host.CancelInvoke("DamageAfterDelay");
        host.Invoke("NoSuchMethod", 0f);
        h.Step(2);
        Assert.Equal(0, host.Damage);
        // An unknown name is reported in the log, as type and method, rather than thrown to the
        // caller.
        Assert.Single(h.Log.Errors, e => e.Contains("Host.NoSuchMethod"));
    }
}

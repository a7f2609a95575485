/*
 * Checks that a behaviour failing over and over can neither flood the log nor run on for ever. The
 * nested behaviours throw from Update or from a coroutine, the harness steps past
 * FaultLog.SwitchOffAfter, and the tests read back the call counts and log lines. The first error
 * is logged in full, repeats are summed into a line about once a second, and an unbroken run of
 * failing frames switches the behaviour off.
 */
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public sealed class FaultBoundTests
{
    [Fact]
    public void A_behaviour_that_throws_every_frame_is_logged_once_counted_each_second_then_switched_off()
    {
        using var h = GameHarness.Create();
        var thrower = h.Spawn<Thrower>("bad");
        var counter = h.Spawn<Counter>("good");

        h.Step(FaultLog.SwitchOffAfter + 100);

        // The 100 extra frames bring no more calls to the thrower, while the counter gets all 400.
        Assert.Equal(FaultLog.SwitchOffAfter, thrower.Calls);
        Assert.False(thrower.Enabled);
        Assert.Equal(FaultLog.SwitchOffAfter + 100, counter.Updates);

        var errors = h.Log.Errors;
        Assert.Contains("boom in update", errors[0]);
        Assert.Contains(" at ", errors[0]);
        // 300 frames at 60 a second: a count every second, then the rest and the switch-off.
        var counts = errors.Skip(1).Take(errors.Count - 2).ToList();
        Assert.Equal(5, counts.Count);
        Assert.All(counts, line => Assert.Matches(@"^… InvalidOperationException from Thrower\.Update in Thrower\.Update on 'bad' repeated \d+ times$", line));
        // The number is the second word from the end, before "times". The sum is 299 because the
        // first of the 300 throws was logged in full.
        Assert.Equal(FaultLog.SwitchOffAfter - 1, counts.Sum(line => int.Parse(line.Split(' ')[^2])));
        Assert.Equal("Thrower.Update on 'bad' threw in 300 frames running; the behaviour is switched off.", errors[^1]);
    }

    [Fact]
    public void A_behaviour_that_throws_now_and_then_stays_on_and_its_count_is_logged_a_second_later()
    {
        using var h = GameHarness.Create();
        var thrower = h.Spawn<Thrower>("flaky");
        // Throwing on every second call leaves a clean frame between failures, so the run never
        // grows and the behaviour stays on through 1200 frames.
        thrower.Every = 2;

        h.Step(FaultLog.SwitchOffAfter * 4);

        Assert.True(thrower.Enabled);
        // 1200 frames are 20 seconds, so about one count line a second stays under 30, against 600
        // throws.
        Assert.True(h.Log.Errors.Count < 30, $"{h.Log.Errors.Count} error lines");
        // Once it stops, what was still uncounted shows within a second.
        thrower.Every = int.MaxValue;
        // 61 frames are just over a second, enough for the last count to come due.
        h.Step(61);
        Assert.Equal(thrower.Throws - 1, h.Log.Errors.Skip(1).Sum(line => int.Parse(line.Split(' ')[^2])));
    }

    [Fact]
    public void A_routine_started_every_frame_that_throws_is_bounded_the_same_way()
    {
        using var h = GameHarness.Create();
        var starter = h.Spawn<ThrowingRoutineStarter>("restarts");

        h.Step(FaultLog.SwitchOffAfter + 50);

        Assert.False(starter.Enabled);
        // Failures inside a routine count against the behaviour that started it, though its own
        // Update returns normally.
        Assert.Equal(FaultLog.SwitchOffAfter, starter.Starts);
        Assert.Contains("routine boom", h.Log.Errors[0]);
        Assert.True(h.Log.Errors.Count <= 8, $"{h.Log.Errors.Count} error lines");
        Assert.Equal("a routine or timed call of ThrowingRoutineStarter on 'restarts' threw in 300 frames running; the behaviour is switched off.", h.Log.Errors[^1]);
    }

    private sealed class ThrowingRoutineStarter : Behaviour
    {
        public int Starts;

        protected override void Update()
        {
            Starts++;
            StartCoroutine(Throwing());
        }

        private static System.Collections.IEnumerator Throwing()
        {
            throw new InvalidOperationException("routine boom");
#pragma warning disable CS0162
            // Never reached, but the yield makes this method an iterator, so the throw happens
            // when the routine is advanced. Without it the exception would come out of Update
            // itself.
            yield break;
#pragma warning restore CS0162
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        public int Throws;
        public int Every = 1;

        protected override void Update()
        {
            // Counts first, then tests: with Every at 2, calls 2, 4, 6 throw. With int.MaxValue
            // none does within a test.
            if (++Calls % Every != 0)
                return;
            Throws++;
            throw new InvalidOperationException("boom in update");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }
}

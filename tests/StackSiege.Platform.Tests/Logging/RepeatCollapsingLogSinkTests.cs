/*
 * Checks the sink that stands in front of another one and folds repeated lines into a count. A
 * line is the same only if its text, level and terminal flag all match. The count goes out when a
 * different line arrives, when a second has passed, or on Flush, so the tests flush before they
 * compare. A hand-moved clock makes the timing exact.
 */
using StackSiege.Platform.Logging;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Logging;

public sealed class RepeatCollapsingLogSinkTests
{
    [Fact]
    public void Consecutive_identical_lines_become_one_line_and_a_count()
    {
        var clock = new ManualClock();
        var inner = new CapturingLogSink();
        var sink = new RepeatCollapsingLogSink(inner, clock);

        // The first line passes and the other nine are held as a count. The clock stands still
        // here, so it is the next different line that releases it.
        for (int i = 0; i < 10; i++)
            sink.Write(LogLevel.Info, "You hit unit limit. ");
        sink.Write(LogLevel.Info, "0.5");
        sink.Write(LogLevel.Info, "0.5");
        // The same text at another level is another line.
        sink.Write(LogLevel.Error, "0.5");
        sink.Write(LogLevel.Info, "BuildingCreated");
        sink.Flush();

        Assert.Equal(
            ["You hit unit limit. ", "… repeated 9 more times", "0.5", "… repeated 1 more times", "BuildingCreated"],
            inner.Infos);
        Assert.Equal(["0.5"], inner.Errors);
    }

    [Fact]
    public void A_line_that_keeps_repeating_is_counted_once_a_second()
    {
        var clock = new ManualClock();
        var inner = new CapturingLogSink();
        var sink = new RepeatCollapsingLogSink(inner, clock);

        // Ten a second for three seconds.
        for (int i = 0; i < 30; i++)
        {
            // The write at 0 s passes. Those at 0.1 to 1.0 s make ten repeats, 1.1 to 2.0 s ten
            // more, and the nine at 2.1 to 2.9 s wait for Flush.
            sink.Write(LogLevel.Warning, "You hit unit limit. ");
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        sink.Flush();

        Assert.Equal(
            ["You hit unit limit. ", "… repeated 10 more times", "… repeated 10 more times", "… repeated 9 more times"],
            inner.Warnings);
    }

    [Fact]
    public void A_line_for_the_log_file_only_stays_off_the_terminal_and_so_does_its_count()
    {
        var inner = new CapturingLogSink();
        var sink = new RepeatCollapsingLogSink(inner, new ManualClock());

        sink.Write(LogLevel.Warning, "Initialization FAILED!", offTerminal: true);
        sink.Write(LogLevel.Warning, "Initialization FAILED!", offTerminal: true);
        // The same text for the terminal is another line.
        sink.Write(LogLevel.Warning, "Initialization FAILED!");
        sink.Flush();

        Assert.Equal(["Initialization FAILED!", "… repeated 1 more times", "Initialization FAILED!"], inner.Warnings);
        // One entry only: neither the off-terminal line nor its count may show here.
        Assert.Equal(["Initialization FAILED!"], inner.Terminal);
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks without
        /// converting.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}

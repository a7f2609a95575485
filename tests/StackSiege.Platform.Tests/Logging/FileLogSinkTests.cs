/*
 * Checks the log sink that writes to a file: how a new run sets the last run's file aside, what a
 * written line looks like, and how a size bound limits the disk space used. Each test works in its
 * own TempFolder and reads the files back, so it judges what is really on disk.
 */
using StackSiege.Platform.Logging;
using StackSiege.Platform.Tests.Storage;

namespace StackSiege.Platform.Tests.Logging;

public sealed class FileLogSinkTests
{
    [Fact]
    public void Each_run_starts_a_fresh_file_and_keeps_the_one_before_under_the_previous_name()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "Player.log");
        var previous = Path.Combine(folder.Path, "Player-prev.log");

        // The sink is disposed at the end of each pass, before the next one opens the same path.
        // The third open replaces "first" under the previous name with "second", so only two runs
        // survive.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = FileLogSink.Open(path, previous);
            sink.Write(LogLevel.Info, run + " run");
        }

        Assert.EndsWith("[Info] third run", Assert.Single(File.ReadAllLines(path)));
        Assert.EndsWith("[Info] second run", Assert.Single(File.ReadAllLines(previous)));
    }

    [Fact]
    public void Lines_carry_their_level_are_readable_while_open_and_are_dropped_after_closing()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "Player.log");
        var sink = FileLogSink.Open(path, path + ".prev");

        sink.Write(LogLevel.Warning, "careful");
        // A message with a line break fills two lines of the file, and only the first has the time
        // and level in front.
        sink.Write(LogLevel.Error, "System.Exception: boom\n   at Somewhere()");
        // Flushed as written: another reader sees the lines before the run ends.
        using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
        {
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[Warning\] careful$", lines[0].TrimEnd('\r'));
            Assert.EndsWith("[Error] System.Exception: boom", lines[1].TrimEnd('\r'));
            Assert.Equal("   at Somewhere()", lines[2].TrimEnd('\r'));
        }

        sink.Dispose();
        // A late write is dropped without an exception, so code that logs during shutdown does not
        // fail.
        sink.Write(LogLevel.Error, "after the end");
        Assert.DoesNotContain("after the end", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_that_reaches_its_bound_is_rotated_so_a_flood_never_holds_more_than_twice_the_bound()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "Player.log");
        const long bound = 4096;
        using (var sink = FileLogSink.Open(path, path + ".prev", bound))
        {
            // At 46 or more characters a line this is over 46,000 bytes, more than eleven times
            // the bound, so the file is rotated repeatedly.
            for (int i = 0; i < 1000; i++)
                sink.Write(LogLevel.Error, "line " + i + new string('x', 40));
        }

        Assert.True(new FileInfo(path).Length < bound, "the current file is within its bound");
        Assert.True(new FileInfo(path + ".1").Length < bound, "the rotated file is within its bound");
        var lines = File.ReadAllLines(path);
        Assert.Contains("its earlier lines are in " + path + ".1", lines[0]);
        // Skips the time and level by cutting just past the first "] ".
        Assert.StartsWith("line 999", lines[^1][(lines[^1].IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        // Just one rotated file is kept, and no ".prev" appears because there was no earlier run.
        Assert.Equal(["Player.log", "Player.log.1"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}

/*
 * Runs FileLogSink against real files in a temporary folder and checks rotation, line format and
 * writes after closing. A sink is opened with a current and a previous path, written to, and the
 * files are then read back with ordinary file calls.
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

        // After "second", the previous file holds "first"; after "third" it holds "second", and
        // "first" is gone. The using inside the loop closes each sink before the next Open.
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
        // A message with a line break takes two lines in the file, and only the first carries the
        // level.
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
        // Writing to a closed sink must neither throw nor reach the file.
        sink.Write(LogLevel.Error, "after the end");
        Assert.DoesNotContain("after the end", File.ReadAllText(path));
    }
}

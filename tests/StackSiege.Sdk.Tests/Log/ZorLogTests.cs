/*
 * Checks which ZorLog calls print, to which channel they go and how the line is put together. Each
 * test makes a world current, routes Debug output into a LineSink and switches debug mode on; the
 * tests then write through a ZorLog and read the captured lines. The world must be current before
 * the switch is set, because the switch belongs to it.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Tests.Log;

// The debug switch is the current world's: each test has a world of its own and runs beside the others.
public sealed class ZorLogTests : IDisposable
{
    private readonly LineSink _sink = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the world is already current when
    /// IsDebugModeOn is set there.
    /// </summary>
    private readonly CurrentWorldScope _world = new World(0).MakeCurrent();

    public ZorLogTests()
    {
        Debug.ThreadSink = _sink;
        ZorLog.IsDebugModeOn = true;
    }

    public void Dispose()
    {
        // Detaches the sink so that later output does not land in this finished test's list.
        Debug.ThreadSink = null;
        _world.Dispose();
    }

    [Theory]
    [InlineData(DebugLevels.None, "DIWE")]
    [InlineData(DebugLevels.Debug, "DIWE")]
    [InlineData(DebugLevels.Info, "IWE")]
    [InlineData(DebugLevels.Warning, "WE")]
    [InlineData(DebugLevels.Exception, "E")]
    [InlineData(DebugLevels.Error, "E")]
    [InlineData(DebugLevels.Special, "")]
    public void Level_filters_lower_operations(DebugLevels level, string printed)
    {
        var log = new ZorLog("C", level);
        log.Debug("D", "");
        log.Info("I", "");
        log.Warning("W", "");
        log.Error("E", "");

        // Each message is a single letter at the very end of its line, so the last characters
        // spell out which calls got through. For Info that is "IWE"; Exception and Error both
        // leave only "E", and Special silences errors too.
        var letters = string.Concat(_sink.Lines.Select(l => l.Text[^1]));
        Assert.Equal(printed, letters);
    }

    [Fact]
    public void Nothing_prints_while_debug_mode_is_off()
    {
        ZorLog.IsDebugModeOn = false;
        // Level None lets all four calls through, so only the switch can be what silences them
        // here.
        var log = new ZorLog("ZorGm", DebugLevels.None);
        log.Debug("a", "");
        log.Info("b", "x");
        log.Warning("c", "");
        log.Error("d", "");
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// An empty name or prefix loses its brackets as well, while the colon always stays; a null
    /// message prints as empty text. Error takes the message first and the prefix second, the
    /// reverse of their order in the line.
    /// </summary>
    [Theory]
    [InlineData("ZorGm", "Initialize", "Already initialized!", "[ZorGm] [Initialize]: Already initialized!")]
    [InlineData("ZorGmHelper", "", "bad reply", "[ZorGmHelper] : bad reply")]
    [InlineData("", "", "message", ": message")]
    [InlineData("", "Op", null, "[Op]: ")]
    public void Lines_are_name_prefix_colon_message(string name, string prefix, string? message, string expected)
    {
        new ZorLog(name, DebugLevels.Info).Error(message, prefix);
        var line = Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal(expected, line.Text);
    }

    [Fact]
    public void Debug_lines_go_to_the_warning_channel_marked()
    {
        new ZorLog("ZorGm", DebugLevels.Debug).Debug("hello", "");
        var line = Assert.Single(_sink.Lines);
        // Debug lines share the warning channel, so the mark is what tells them from real
        // warnings.
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("[DEBUG] [ZorGm] : hello", line.Text);
    }

    [Fact]
    public void Info_goes_to_info_channel_and_warning_to_warning_channel()
    {
        var log = new ZorLog("X", DebugLevels.None);
        log.Info("i", "");
        log.Warning("w", "");
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning }, _sink.Lines.Select(l => l.Level));
    }

    [Fact]
    public void Component_name_reads_bracketed_and_writes_raw()
    {
        var log = new ZorLog("", DebugLevels.Info);
        Assert.Equal("", log.ComponentName);
        log.ComponentName = "Renamed";
        // The getter returns the form used in lines, with brackets and a trailing space, so a
        // value read back is not the value that was set.
        Assert.Equal("[Renamed] ", log.ComponentName);
    }

    private sealed class LineSink : ILogSink
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = new();

        public void Write(LogLevel level, string text) => Lines.Add((level, text));
    }
}

using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

public sealed class FramePacingTests
{
    [Theory]
    // The world's defaults: vsync on, no target; capped at the monitor's rate, 60 where it does not say.
    [InlineData(-1, 1, 0, null, true, 60)]
    [InlineData(-1, 1, 144, null, true, 144)]
    // Every second refresh.
    [InlineData(-1, 2, 120, null, true, 60)]
    // What live tuning applies: its target with vsync off.
    [InlineData(60, 0, 144, null, false, 60)]
    [InlineData(30, 0, 0, null, false, 30)]
    // Vsync off and no target: still no faster than the monitor.
    [InlineData(-1, 0, 75, null, false, 75)]
    // The command line wins: a fixed rate, or 0 for none, both without vsync.
    [InlineData(30, 1, 144, 90, false, 90)]
    [InlineData(30, 1, 144, 0, false, 0)]
    public void The_window_follows_the_games_request_unless_the_command_line_fixes_the_rate(
        int targetFrameRate, int vSyncCount, int refreshRate, int? fixedFrameRate, bool vSync, int cap)
    {
        Assert.Equal(new FramePacing(vSync, cap), FramePacing.For(targetFrameRate, vSyncCount, refreshRate, fixedFrameRate));
    }
}

namespace StackSiege.EndToEnd.Tests;

public sealed class WindowThreadTests
{
    // Only a start whose window is the plain one opens it before the command line is read; a guess that is wrong only
    // costs time (the run closes it unseen), but a start without a window should not pay for one.
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--frames", "1", "--offline", "--data-dir", "/tmp/x")]
    [InlineData(true, "--autoplay", "--levels", "2", "--verbose", "--mute", "--debug-keys", "--seed", "7", "--fps", "30")]
    [InlineData(true, "--Display:FullScreen=true", "--Audio:Master=0.5")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--frames", "3", "--headless")]
    [InlineData(false, "--help")]
    [InlineData(false, "check")]
    [InlineData(false, "save", "show")]
    [InlineData(false, "--replay", "last.replay")]
    [InlineData(false, "--window", "640x360")]
    [InlineData(false, "--fullscreen")]
    [InlineData(false, "--screenshot", "shot.png")]
    [InlineData(false, "--demo")]
    [InlineData(false, "--audio-wav", "out.wav")]
    [InlineData(false, "--data-dir")]
    [InlineData(false, "--frames=1")]
    public void A_plain_windowed_start_opens_its_window_first(bool fits, params string[] args) =>
        Assert.Equal(fits, WindowThread.Fits(args));
}

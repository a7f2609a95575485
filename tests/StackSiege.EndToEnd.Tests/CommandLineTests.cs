using StackSiege;

namespace StackSiege.EndToEnd.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        var options = CommandLine.Parse([
            "--headless", "--frames", "12", "--seed=-3", "--data-dir", "/tmp/ss", "--window", "800x600",
            "--fullscreen", "--screenshot", "shot.png", "--offline", "--debug-keys", "--Gm:TrackerUrl=https://127.0.0.1:5001/tracker",
        ]);
        Assert.True(options.Headless);
        Assert.Equal(12, options.Frames);
        Assert.Equal(-3, options.Seed);
        Assert.Equal("/tmp/ss", options.DataDir);
        Assert.Equal((800, 600), (options.WindowWidth, options.WindowHeight));
        Assert.True(options.FullScreen);
        Assert.Equal("shot.png", options.ScreenshotPath);
        Assert.True(options.Offline);
        Assert.False(options.Demo);
        Assert.True(options.DebugKeys);
        Assert.False(CommandLine.Parse([]).DebugKeys);
        Assert.True(CommandLine.Parse(["--demo", "--window=640x480"]).Demo);
        Assert.Equal("https://127.0.0.1:5001/tracker", options.Settings["Gm:TrackerUrl"]);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "800")]
    [InlineData("--window", "0x600")]
    [InlineData("--window", "20000x600")]
    [InlineData("--demo", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless=yes")]
    [InlineData("--debug-keys=on")]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--Gm:Key")]
    public void Rejects_bad_arguments(params string[] args) =>
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
}

using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Tests.Window;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Desktop.Tests.Hosting;

[Collection(WindowedCollection.Name)]
public sealed class WindowedHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void A_resolution_set_by_the_game_is_rendered_inside_the_unchanged_window()
    {
        DisplayFact.SkipWithoutDisplay();
        using var game = GameHarness.Create();
        var probe = game.Spawn<Probe>("Probe");
        probe.OnUpdate = frame =>
        {
            if (frame == 10)
                Screen.SetResolution(640, 360, true);
        };
        var path = Path.Combine(_dir, "scaled.png");
        int windowWidth, windowHeight;
        using (var host = new DesktopHost(game.World, new DesktopHostOptions
        {
            Window = new WindowOptions { Width = 960, Height = 540, VSyncCount = 0 },
            ScreenshotPath = path,
            Demo = true,
        }))
        {
            Assert.Equal((960, 540), (game.World.Display.Width, game.World.Display.Height));
            Assert.Equal(0, host.Run(30));
            (windowWidth, windowHeight) = (game.World.Display.Width, game.World.Display.Height);
            Assert.Contains("quit after 30", probe.Heard);
        }

        Assert.Equal((640, 360), (windowWidth, windowHeight));
        var png = PngStats.Load(path);
        Assert.Equal((640, 360), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 300, $"only {png.DistinctColors()} colours: the frame looks blank");
    }
}

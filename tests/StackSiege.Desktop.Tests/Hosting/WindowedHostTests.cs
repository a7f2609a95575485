using StackSiege.Desktop.Demo;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Tests.Window;
using StackSiege.Platform.Core;
using StackSiege.TestKit;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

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
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            using var game = GameHarness.Create();
            var probe = game.Spawn<Probe>("Probe");
            probe.OnUpdate = frame =>
            {
                if (frame == 10)
                    Screen.SetResolution(640, 360, true);
            };
            var path = Path.Combine(_dir, "scaled.png");
            using (var host = new DesktopHost(game.World, new BorrowedWindow(window), renderer, new DemoFrameBuilder(), TimeProvider.System, path, targetFrameRate: -1, vSyncCount: 0))
            {
                Assert.Equal((1280, 720), (game.World.Display.Width, game.World.Display.Height));
                Assert.Equal(0, host.Run(30));
                Assert.Contains("quit after 30", probe.Heard);
            }

            Assert.Equal((640, 360), (game.World.Display.Width, game.World.Display.Height));
            Assert.Equal((1280, 720), (window.Width, window.Height));
            var png = PngStats.Load(path);
            Assert.Equal((640, 360), (png.Width, png.Height));
            Assert.True(png.DistinctColors() > 300, $"only {png.DistinctColors()} colours: the frame looks blank");
        });
    }
}

/*
 * Runs DesktopHost against a real window and renderer, and skips where there is no display. Each
 * test passes its body to WindowThread.Run and lends the shared window to the host through
 * BorrowedWindow, so that disposing the host cannot close it for later tests. The world, probe and
 * host are made anew each time; only the window and renderer are shared.
 */
using StackSiege.Desktop.Demo;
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
            // The block ends the host before the checks below, which therefore look at what
            // remains after its disposal.
            using (var host = new DesktopHost(game.World, new BorrowedWindow(window), renderer, new DemoFrameBuilder(), TimeProvider.System, path, fixedFrameRate: 0))
            {
                Assert.Equal((1280, 720), (game.World.Display.Width, game.World.Display.Height));
                Assert.Equal(0, host.Run(30));
                Assert.Contains("quit after 30", probe.Heard);
            }

            Assert.Equal((640, 360), (game.World.Display.Width, game.World.Display.Height));
            Assert.Equal((1280, 720), (window.Width, window.Height));
            var png = PngStats.Load(path);
            Assert.Equal((640, 360), (png.Width, png.Height));
            // A frame that was merely cleared would hold very few colours, so the count tells a
            // drawn scene from an empty one.
            Assert.True(png.DistinctColors() > 300, $"only {png.DistinctColors()} colours: the frame looks blank");
        });
    }

    /// <summary>
    /// Null leaves pacing to the game's settings, while 30 fixes the rate from outside.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData(30)]
    public void The_window_holds_its_frame_rate_near_the_cap_instead_of_running_unbounded(int? fixedFrameRate)
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            using var game = GameHarness.Create();
            const int warmup = 5;
            const int measured = 30;
            var clock = new System.Diagnostics.Stopwatch();
            game.Spawn<Probe>("Probe").OnUpdate = frame =>
            {
                // A small render target, so even a software renderer could outrun the cap.
                if (frame == 1)
                    Screen.SetResolution(160, 90, false);
                // The clock starts in the update of frame 6 and the run ends with frame 36, which
                // spans 30 full frame intervals. The remainder of the last frame is timed as well
                // and can only lower the measured rate.
                if (frame == warmup + 1)
                    clock.Start();
            };
            using var host = new DesktopHost(game.World, new BorrowedWindow(window), renderer, new DemoFrameBuilder(), TimeProvider.System, null, fixedFrameRate);
            // By default the game asks for vsync, which a virtual display does not honour: the cap at the refresh rate holds.
            var cap = host.Pacing.MaxFramesPerSecond;
            Assert.Equal(fixedFrameRate ?? (window.RefreshRate > 0 ? window.RefreshRate : FramePacing.UnknownRefreshRate), cap);

            host.Run(warmup + measured + 1);

            // Slack for the timer's grain and a loaded machine; a slow software renderer only lowers the rate.
            var rate = measured / clock.Elapsed.TotalSeconds;
            // Only the upper side is checked: at a cap of 30, anything below 45 passes.
            Assert.True(rate < cap * 1.5, $"{rate:F0} frames per second against a cap of {cap}");
        });
    }
}

using StackSiege.Desktop.Demo;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

// raylib has one global window: windowed tests take turns.
[Collection(WindowedCollection.Name)]
public sealed class WindowedRenderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Demo_scene_renders_a_screenshot_with_content()
    {
        DisplayFact.SkipWithoutDisplay();
        var path = Path.Combine(_dir, "demo.png");

        var result = DesktopDemo.Run(new DemoOptions
        {
            Window = new WindowOptions { Width = 1280, Height = 720, VSyncCount = 0 },
            Frames = 60,
            FixedFrameSeconds = 1 / 60f,
            ScreenshotPath = path,
        });

        Assert.Equal(60, result.FramesRendered);
        var png = PngStats.Load(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 500, $"only {png.DistinctColors()} colours: the frame looks blank");
    }
}

using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// The desktop host's frame on a virtual clock: the world's step, the GUI pass, the render frame built and
/// drawn into the window and shown, the world's end of frame. Owns the window and the renderer.
/// </summary>
internal sealed class WindowedGameFrame : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly WorldFrameBuilder _builder = new();
    private readonly RenderFrame _frame = new();

    public WindowedGameFrame(bool keepsFrame = false)
    {
        Window = new DesktopWindow(new WindowOptions
        {
            Width = Width,
            Height = Height,
            VSyncCount = 0,
            TargetFrameRate = 0,
            Title = "bench: game frame",
            KeepsFrameForScreenshot = keepsFrame,
        });
        try
        {
            Renderer = new RaylibRenderer();
        }
        catch
        {
            Window.Dispose();
            throw;
        }
    }

    public DesktopWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public RenderFrame Frame => _frame;

    public void Run(World world, float seconds)
    {
        world.Step(seconds);
        world.RunGui();
        Window.BeginFrame();
        var width = Window.RenderWidth;
        var height = Window.RenderHeight;
        _builder.Fill(world, _frame, width, height);
        GuiLabels.AddTo(world.Labels, _frame, width, height);
        Renderer.Draw(_frame, width, height);
        Window.EndFrame();
        world.EndFrame();
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Window.Dispose();
    }
}

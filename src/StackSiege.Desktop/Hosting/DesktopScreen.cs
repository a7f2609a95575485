using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Hosting;

/// <summary>
/// The window and its renderer, opened before there is a world to show: opening them is most of the time to the
/// first frame, so a run opens them while its world sets itself up on another thread. A <see cref="DesktopHost"/>
/// takes them over; until then disposing closes them.
/// </summary>
public sealed class DesktopScreen : IDisposable
{
    private DesktopScreen(DesktopWindow window, RaylibRenderer renderer)
    {
        Window = window;
        Renderer = renderer;
    }

    public DesktopWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    internal bool TakenOver { get; private set; }

    /// <summary>Opens the window as <paramref name="options"/> say, then the renderer in it; on the window's thread.</summary>
    /// <exception cref="InvalidOperationException">No display or no OpenGL 3.3 driver, or a shader the driver refuses.</exception>
    public static DesktopScreen Open(WindowOptions options)
    {
        // The font's glyphs need no GL context: they are rasterised on the pool while the window opens here.
        var font = FontLoader.RasteriseAhead(RaylibRenderer.DefaultFontPath, RaylibRenderer.FontAtlasSize);
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(options);
        }
        catch
        {
            FontLoader.Discard(font);
            throw;
        }

        try
        {
            return new DesktopScreen(window, new RaylibRenderer(font));
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    internal void TakeOver()
    {
        ObjectDisposedException.ThrowIf(TakenOver, this);
        TakenOver = true;
    }

    public void Dispose()
    {
        if (TakenOver)
        {
            return;
        }

        TakenOver = true;
        // GPU objects first, while the window's context still exists.
        Renderer.Dispose();
        Window.Dispose();
    }
}

using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into whatever target is bound (the window's render texture), in
/// three parts: the scene (<see cref="SceneDrawer"/>), the widgets pinned to world points
/// (<see cref="WorldWidgetDrawer"/>) and the screen layers (<see cref="ScreenLayerDrawer"/>).
/// Needs an open window (a GL context) to construct, and must be disposed before the window closes.
/// Nothing is allocated per frame once the buckets have grown to the scene's size.
/// </summary>
public sealed class RaylibRenderer : IFrameDrawer, IDisposable
{
    /// <summary>Size the font atlas is rasterised at; smaller text samples its mipmaps.</summary>
    public const int FontAtlasSize = 64;

    private readonly GlCalls _gl = new();
    private readonly Font _font;
    private readonly Shader _outline;
    private readonly Shader _shapes;
    private readonly TextDrawer _text;
    private readonly SceneDrawer _scene;
    private readonly WorldWidgetDrawer _widgets;
    private readonly ScreenLayerDrawer _screen;
    private bool _disposed;

    public RaylibRenderer(string? fontPath = null)
        : this(fontPath ?? DefaultFontPath, null)
    {
    }

    /// <summary>
    /// A renderer whose font was rasterised ahead, off the window's thread (<see cref="FontLoader.RasteriseAhead"/>),
    /// while the window opened; the renderer owns <paramref name="font"/> and frees it if it cannot start.
    /// </summary>
    internal RaylibRenderer(Task<FontRaster> font)
        : this(null, font)
    {
    }

    private RaylibRenderer(string? fontPath, Task<FontRaster>? ahead)
    {
        if (!Raylib.IsWindowReady())
        {
            if (ahead is not null)
            {
                FontLoader.Discard(ahead);
            }

            throw new InvalidOperationException("the renderer needs an open window; open a DesktopWindow first");
        }

        if (fontPath is not null && !File.Exists(fontPath))
        {
            throw new FileNotFoundException($"font not found at {fontPath}; it ships in content/fonts beside the program", fontPath);
        }

        try
        {
            _scene = new SceneDrawer(_gl);
            _outline = LitProgram.Load(Shaders.OutlineVertex, Shaders.OutlineFragment, "text outline");
            _shapes = LitProgram.Load(Shaders.ShapeVertex, Shaders.ShapeFragment, "flat shape");
            _font = ahead is null ? FontLoader.Load(fontPath!, FontAtlasSize) : FontLoader.Upload(ahead);
        }
        catch
        {
            // A raster the upload took is freed already; one it never reached is freed once made.
            if (ahead is not null)
            {
                FontLoader.Discard(ahead);
            }

            _scene?.Dispose();
            foreach (var shader in new[] { _outline, _shapes })
            {
                if (shader.Id != 0)
                {
                    Raylib.UnloadShader(shader);
                }
            }

            throw;
        }

        _text = new TextDrawer(_font, _outline, _shapes);
        _widgets = new WorldWidgetDrawer(_text);
        _screen = new ScreenLayerDrawer(_text);
    }

    /// <summary>
    /// Built from the program's own directory, so the working directory it is started from does not
    /// matter.
    /// </summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    /// <summary>3D draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>True where the renderer reaches the GL calls raylib leaves out (one clear for colour, depth and stencil).</summary>
    internal bool HasNativeGl => _gl.IsNative;

    /// <summary>Ground layers the last <see cref="Draw"/> painted under the scene without a depth test.</summary>
    internal int LayersPainted => _scene.LayersPainted;

    /// <summary>Off, the ground layers are drawn with the rest of the ground, tested for depth like it.</summary>
    internal bool PaintsLayers
    {
        get => _scene.PaintsLayers;
        set => _scene.PaintsLayers = value;
    }

    /// <summary>Meshes of the last <see cref="Draw"/> left out because they lay outside the camera's view.</summary>
    public int CulledMeshes => _scene.Culled;

    /// <summary>Text copies drawn by the last <see cref="Draw"/>: one a text, and one more for a drop shadow.</summary>
    public int TextDraws { get; private set; }

    /// <summary>Draws the frame at the given render resolution (the bound target's size).</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(frame);
        if (width <= 0 || height <= 0)
        {
            return;
        }

        var viewProjection = CameraMath.ViewProjection(frame.Camera, (float)width / height);
        _gl.ClearAll(_scene.Begin(frame, viewProjection));
        _text.Draws = 0;
        _scene.Draw(frame, viewProjection, height);

        _widgets.Draw(frame, viewProjection, width, height);
        _screen.Draw(frame);
        _text.EndRun();
        TextDraws = _text.Draws;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!Raylib.IsWindowReady())
        {
            // The context is gone and took the GPU objects with it.
            return;
        }

        Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_outline);
        Raylib.UnloadShader(_shapes);
        _scene.Dispose();
    }
}

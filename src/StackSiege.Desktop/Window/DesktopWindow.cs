using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Window;

/// <summary>
/// The one native window (raylib has a single global one, so only one may be open at a time).
/// The game draws into a render texture at its render resolution, which is scaled to fit the window
/// with bars where aspects differ: a resolution the game picks never resizes the user's window or
/// forces full screen. Window changes are reported as events after each <see cref="EndFrame"/>;
/// everything here must be called on the thread that opened the window.
/// </summary>
public sealed unsafe class DesktopWindow : IHostWindow
{
    private static int _openCount;

    private RenderTexture2D _target;
    // 0×0 follows the window; anything else is the size the game asked for.
    private int _requestedWidth;
    private int _requestedHeight;
    private bool _inFrame;
    private bool _disposed;
    private int _targetFrameRate;
    private int _vsyncCount;
    private readonly bool _keepsFrame;
    private readonly bool[] _queuedPresses = new bool[512];
    private bool _pressQueueRead;
    private bool _closeRequested;
    private bool _direct;
    private readonly X11ErrorGuard _xErrors = new();

    public DesktopWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width is < 1 or > WindowOptions.MaxDimension || options.Height is < 1 or > WindowOptions.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} is outside 1..{WindowOptions.MaxDimension} on a side");
        }

        if (!DisplayProbe.IsAvailable(out var reason))
        {
            throw new InvalidOperationException($"could not open a window: {reason}");
        }

        if (Interlocked.Exchange(ref _openCount, 1) != 0)
        {
            throw new InvalidOperationException("a desktop window is already open; raylib supports one per process");
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSyncCount > 0)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            if (options.Hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("could not open a window: no display, or no OpenGL 3.3 driver (see the log above)");
            }
        }
        catch
        {
            Volatile.Write(ref _openCount, 0);
            throw;
        }

        _xErrors.Install();

        // Escape is a game key, not raylib's built-in quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        _vsyncCount = options.VSyncCount;
        _targetFrameRate = options.TargetFrameRate;
        _keepsFrame = options.KeepsFrameForScreenshot;
        ApplyFrameRate();

        RenderWidth = Math.Max(Raylib.GetScreenWidth(), 1);
        RenderHeight = Math.Max(Raylib.GetScreenHeight(), 1);
        // A frame drawn at the window's size goes straight into it: the texture is made when a frame first needs it,
        // or now when every frame is kept for a screenshot.
        if (_keepsFrame)
        {
            _target = LoadTarget(RenderWidth, RenderHeight);
        }

        IsFocused = Raylib.IsWindowFocused();
        IsMinimized = Raylib.IsWindowMinimized();
    }

    /// <summary>
    /// Brings a window opened <see cref="WindowOptions.Hidden"/> into sight, borderless full screen if asked, as if it
    /// had opened so; a window already in sight only takes the full screen.
    /// </summary>
    public void Show(bool fullscreen)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        if (fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
            FitToWindow();
        }

        // Read as the window would have on opening in sight: what changes from here on is reported as events.
        IsFocused = Raylib.IsWindowFocused();
        IsMinimized = Raylib.IsWindowMinimized();
    }

    /// <summary>Raised with the new state when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised with true when minimised, false when restored.</summary>
    public event Action<bool>? MinimizedChanged;

    /// <summary>Raised once when the user asks to close the window; closing is left to the owner.</summary>
    public event Action? CloseRequested;

    public bool IsFocused { get; private set; }

    public bool IsMinimized { get; private set; }

    /// <summary>Set once the user has asked to close the window; stays set.</summary>
    public bool IsCloseRequested
    {
        get => _closeRequested || _xErrors.SurfaceLost;
        private set => _closeRequested = value;
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>The size the game draws at (its screen width and height).</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Seconds the last frame took, unscaled.</summary>
    public float LastFrameSeconds => Raylib.GetFrameTime();

    public int TargetFrameRate => _targetFrameRate;

    public int VSyncCount => _vsyncCount;

    /// <summary>Where the render texture lands in the window, for mapping pointer input.</summary>
    public Letterbox Letterbox => Letterbox.Fit(RenderWidth, RenderHeight, Width, Height);

    /// <summary>The current monitor's refresh rate in Hz; 0 where it does not say.</summary>
    public int RefreshRate => Math.Max(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), 0);

    /// <summary>Most frames per second to show, vsync or not; 0 or less runs unthrottled.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        _targetFrameRate = framesPerSecond;
        ApplyFrameRate();
    }

    /// <summary>0 turns vsync off; any higher count turns it on (one interval).</summary>
    public void SetVSyncCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((count > 0) != (_vsyncCount > 0))
        {
            if (count > 0)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        _vsyncCount = count;
    }

    /// <summary>Draw at a fixed size from the next frame on, scaled into the window as it is.</summary>
    public void SetRenderResolution(int width, int height)
    {
        if (width is < 1 or > WindowOptions.MaxDimension || height is < 1 or > WindowOptions.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render resolution {width}x{height} is outside 1..{WindowOptions.MaxDimension} on a side");
        }

        _requestedWidth = width;
        _requestedHeight = height;
    }

    /// <summary>From the next frame on, draw at the window's own size, following it as the user resizes.</summary>
    public void FollowWindowSize()
    {
        _requestedWidth = 0;
        _requestedHeight = 0;
    }

    /// <summary>
    /// Binds the render texture, or the window itself when the frame is drawn at the window's size and
    /// no screenshot needs it kept; the renderer draws between this and <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame)
        {
            throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        }

        // Sizes change only here, never while the texture is bound.
        if (_requestedWidth > 0)
        {
            Resize(_requestedWidth, _requestedHeight);
        }
        else
        {
            FitToWindow();
        }

        _direct = !_keepsFrame && RenderWidth == Width && RenderHeight == Height;
        if (!_direct && _target.Id == 0)
        {
            _target = LoadTarget(RenderWidth, RenderHeight);
        }

        _inFrame = true;
        if (_direct)
        {
            Raylib.BeginDrawing();
            return;
        }

        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Shows the frame scaled into the window, then reads window events.</summary>
    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame called without BeginFrame");
        }

        _inFrame = false;
        if (_direct)
        {
            Raylib.EndDrawing();
            PollWindowEvents();
            return;
        }

        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = Letterbox;
        if (box.Width > 0 && box.Height > 0)
        {
            // Render textures are stored bottom-up, hence the negative source height. Blending is
            // off for the copy: translucent HUD leaves alpha below 1 in the texture, which would
            // otherwise let the black behind show through.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(
                _target.Texture,
                new Rectangle(0, 0, RenderWidth, -RenderHeight),
                new Rectangle(box.X, box.Y, box.Width, box.Height),
                Vector2.Zero,
                0,
                Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        Raylib.EndDrawing();
        PollWindowEvents();
    }

    /// <summary>Writes the last rendered frame, at render resolution, to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (_direct)
        {
            throw new InvalidOperationException("the last frame went straight to the window; open it with KeepsFrameForScreenshot to save screenshots");
        }

        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            if (image.Data == null)
            {
                throw new InvalidOperationException("could not read the frame back from the GPU");
            }

            Raylib.ImageFlipVertical(ref image);
            // Opaque RGB: the texture's alpha is an artefact of blending, not transparency.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png == null || size <= 0)
            {
                throw new InvalidOperationException("could not encode the frame as PNG");
            }

            try
            {
                var directory = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                // Write aside and move, so a half-written file never stands under the name.
                var temporary = full + ".tmp";
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(new ReadOnlySpan<byte>(png, size));
                }

                File.Move(temporary, full, overwrite: true);
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public JoystickSample ReadJoystick() => RaylibInputReader.ReadJoystick(Letterbox);

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public KeyboardKey FirstPressedKey()
    {
        DrainPressQueue();
        for (var code = 1; code < _queuedPresses.Length; code++)
        {
            if (_queuedPresses[code])
            {
                return (KeyboardKey)code;
            }
        }

        return KeyboardKey.Null;
    }

    public bool IsGamepadButtonPressed(GamepadButton button)
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, button))
            {
                return true;
            }
        }

        return false;
    }

    public Vector2 ReadPointer() => Letterbox.ToRender(Raylib.GetMousePosition());

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// Pressed since the last frame. A tap that goes down and up between two polls leaves no state change
    /// behind, so the press queue of that poll counts too: on a slow frame no tap is lost.
    /// </summary>
    public bool IsKeyPressed(KeyboardKey key)
    {
        DrainPressQueue();
        int code = (int)key;
        return Raylib.IsKeyPressed(key) || ((uint)code < (uint)_queuedPresses.Length && _queuedPresses[code]);
    }

    private void DrainPressQueue()
    {
        if (_pressQueueRead)
        {
            return;
        }

        _pressQueueRead = true;
        Array.Clear(_queuedPresses);
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            if (code < _queuedPresses.Length)
            {
                _queuedPresses[code] = true;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_inFrame)
        {
            if (_direct)
            {
                Raylib.EndDrawing();
            }
            else
            {
                Raylib.EndTextureMode();
            }
        }

        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        Raylib.CloseWindow();
        // After the window is gone: destroying an already destroyed window is one more error to take.
        _xErrors.Dispose();
        Volatile.Write(ref _openCount, 0);
    }

    private static RenderTexture2D LoadTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"could not create a {width}x{height} render texture");
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    private void ApplyFrameRate() => Raylib.SetTargetFPS(_targetFrameRate <= 0 ? 0 : _targetFrameRate);

    private void FitToWindow()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            Resize(width, height);
        }
    }

    private void Resize(int width, int height)
    {
        if (width == RenderWidth && height == RenderHeight)
        {
            return;
        }

        if (_target.Id != 0)
        {
            var replacement = LoadTarget(width, height);
            Raylib.UnloadRenderTexture(_target);
            _target = replacement;
        }

        RenderWidth = width;
        RenderHeight = height;
    }

    private void PollWindowEvents()
    {
        // Raylib has just polled: a new press queue waits to be read.
        _pressQueueRead = false;
        _xErrors.Install();
        var focused = Raylib.IsWindowFocused();
        if (focused != IsFocused)
        {
            IsFocused = focused;
            FocusChanged?.Invoke(focused);
        }

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != IsMinimized)
        {
            IsMinimized = minimized;
            MinimizedChanged?.Invoke(minimized);
        }

        if (!IsCloseRequested && Raylib.WindowShouldClose())
        {
            IsCloseRequested = true;
            CloseRequested?.Invoke();
        }
    }
}

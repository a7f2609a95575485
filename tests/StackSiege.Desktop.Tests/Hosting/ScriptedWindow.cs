using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Tests.Hosting;

/// <summary>
/// Stands in for the desktop window: records what the host asks of it, and runs <see cref="OnEndFrame"/>
/// where the real window would present and read events, so a test can move the clock or raise events there.
/// </summary>
internal sealed class ScriptedWindow : IHostWindow
{
    private int _requestedWidth;
    private int _requestedHeight;

    public ScriptedWindow(int width = 1024, int height = 600)
    {
        Width = width;
        Height = height;
        RenderWidth = width;
        RenderHeight = height;
    }

    public event Action<bool>? FocusChanged;

    public event Action<bool>? MinimizedChanged;

    public event Action? CloseRequested;

    public bool IsCloseRequested { get; private set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    public int Frames { get; private set; }

    public List<string> Calls { get; } = new();

    public List<string> Screenshots { get; } = new();

    /// <summary>Called with the number of the frame just presented (1-based).</summary>
    public Action<int>? OnEndFrame { get; set; }

    public JoystickSample Joystick;

    public HashSet<KeyboardKey> Held { get; } = new();

    public HashSet<KeyboardKey> Pressed { get; } = new();

    public bool InFrame { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>0, as a virtual display reports it, unless a test sets one.</summary>
    public int RefreshRate { get; set; }

    public void SetTargetFrameRate(int framesPerSecond) => Calls.Add($"fps {framesPerSecond}");

    public void SetVSyncCount(int count) => Calls.Add($"vsync {count}");

    public void SetRenderResolution(int width, int height)
    {
        Calls.Add($"render {width}x{height}");
        (_requestedWidth, _requestedHeight) = (width, height);
    }

    public void FollowWindowSize() => (_requestedWidth, _requestedHeight) = (0, 0);

    public void BeginFrame()
    {
        Assert.False(InFrame, "BeginFrame twice");
        InFrame = true;
        (RenderWidth, RenderHeight) = _requestedWidth > 0 ? (_requestedWidth, _requestedHeight) : (Width, Height);
    }

    public void EndFrame()
    {
        Assert.True(InFrame, "EndFrame without BeginFrame");
        InFrame = false;
        Frames++;
        // Pressed keys are edge-triggered: what the script presses now is seen by the next frame only.
        Pressed.Clear();
        PressedKeyOrder.Clear();
        PressedButtons.Clear();
        OnEndFrame?.Invoke(Frames);
    }

    public void SaveScreenshot(string path) => Screenshots.Add(path);

    public JoystickSample ReadJoystick() => Joystick;

    public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);

    public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key) || PressedKeyOrder.Contains(key);

    /// <summary>Keys pressed for the next frame in order; the first is what a key being bound receives.</summary>
    public List<KeyboardKey> PressedKeyOrder { get; } = new();

    public HashSet<GamepadButton> PressedButtons { get; } = new();

    public Vector2 Pointer { get; set; }

    public bool FullScreen { get; private set; }

    public KeyboardKey FirstPressedKey() => PressedKeyOrder.Count > 0 ? PressedKeyOrder[0] : Pressed.Count > 0 ? Pressed.First() : KeyboardKey.Null;

    public bool IsGamepadButtonPressed(GamepadButton button) => PressedButtons.Contains(button);

    public Vector2 ReadPointer() => Joystick.PointerDown ? Joystick.PointerPosition : Pointer;

    public void SetFullScreen(bool fullScreen)
    {
        Calls.Add($"fullscreen {fullScreen}");
        FullScreen = fullScreen;
    }

    /// <summary>Presses <paramref name="key"/> for the next frame only.</summary>
    public void Tap(KeyboardKey key) => PressedKeyOrder.Add(key);

    public void Focus(bool focused) => FocusChanged?.Invoke(focused);

    public void Minimize(bool minimized) => MinimizedChanged?.Invoke(minimized);

    public void Close()
    {
        IsCloseRequested = true;
        CloseRequested?.Invoke();
    }

    public void Press(Vector2 at)
    {
        Joystick.PointerDown = true;
        Joystick.PointerPosition = at;
    }

    public void Release() => Joystick.PointerDown = false;

    public void Dispose() => Disposed = true;
}

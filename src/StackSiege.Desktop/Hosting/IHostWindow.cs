using Raylib_cs;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Hosting;

/// <summary>
/// What the desktop host needs of its window. <see cref="DesktopWindow"/> is the real one; tests drive
/// the host through a scripted stand-in, so frame pacing and window events can be raised by code.
/// </summary>
public interface IHostWindow : IDisposable
{
    event Action<bool>? FocusChanged;

    event Action<bool>? MinimizedChanged;

    event Action? CloseRequested;

    bool IsCloseRequested { get; }

    int Width { get; }

    int Height { get; }

    int RenderWidth { get; }

    int RenderHeight { get; }

    /// <summary>The monitor's refresh rate in Hz; 0 where it does not say.</summary>
    int RefreshRate { get; }

    /// <summary>Most frames per second to show; 0 runs unthrottled.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    void SetVSyncCount(int count);

    void SetRenderResolution(int width, int height);

    void FollowWindowSize();

    void BeginFrame();

    /// <summary>Presents the frame and reads window events, raising the events above.</summary>
    void EndFrame();

    void SaveScreenshot(string path);

    /// <summary>This frame's pointer, movement keys and gamepad, in render pixels.</summary>
    JoystickSample ReadJoystick();

    bool IsKeyDown(KeyboardKey key);

    /// <summary>The first key that went down since the last frame, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey FirstPressedKey();

    /// <summary>Went down since the last frame on any connected gamepad.</summary>
    bool IsGamepadButtonPressed(GamepadButton button);

    /// <summary>The mouse pointer in render pixels, pressed or not.</summary>
    System.Numerics.Vector2 ReadPointer();

    /// <summary>Borderless full screen on the current monitor, or back to the window.</summary>
    void SetFullScreen(bool fullScreen);

    /// <summary>Went down since the last frame, even if already released again.</summary>
    bool IsKeyPressed(KeyboardKey key);
}

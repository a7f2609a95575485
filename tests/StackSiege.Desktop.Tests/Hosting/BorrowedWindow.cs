/*
 * Lets a host run on the window that the test process shares without ending that window's life.
 * Members forward straight to the wrapped DesktopWindow, event subscriptions included, so no state
 * is kept here. Dispose is the exception: it leaves the inner window open and only undoes the
 * resolution and pacing a host may have set.
 */
using Raylib_cs;
using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Hosting;

/// <summary>The test process's shared window lent to a host: everything passes through except closing it.</summary>
internal sealed class BorrowedWindow(DesktopWindow inner) : IHostWindow
{
    /// <summary>
    /// Handlers attach to the inner window itself, so one that is not removed stays subscribed
    /// after this wrapper is disposed.
    /// </summary>
    public event Action<bool>? FocusChanged
    {
        add => inner.FocusChanged += value;
        remove => inner.FocusChanged -= value;
    }

    public event Action<bool>? MinimizedChanged
    {
        add => inner.MinimizedChanged += value;
        remove => inner.MinimizedChanged -= value;
    }

    public event Action? CloseRequested
    {
        add => inner.CloseRequested += value;
        remove => inner.CloseRequested -= value;
    }

    public bool IsCloseRequested => inner.IsCloseRequested;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public int RenderWidth => inner.RenderWidth;

    public int RenderHeight => inner.RenderHeight;

    public int RefreshRate => inner.RefreshRate;

    public void SetTargetFrameRate(int framesPerSecond) => inner.SetTargetFrameRate(framesPerSecond);

    public void SetVSyncCount(int count) => inner.SetVSyncCount(count);

    public void SetRenderResolution(int width, int height) => inner.SetRenderResolution(width, height);

    public void FollowWindowSize() => inner.FollowWindowSize();

    public void BeginFrame() => inner.BeginFrame();

    public void EndFrame() => inner.EndFrame();

    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public JoystickSample ReadJoystick() => inner.ReadJoystick();

    public bool IsKeyDown(KeyboardKey key) => inner.IsKeyDown(key);

    public bool IsKeyPressed(KeyboardKey key) => inner.IsKeyPressed(key);

    public KeyboardKey FirstPressedKey() => inner.FirstPressedKey();

    public bool IsGamepadButtonPressed(GamepadButton button) => inner.IsGamepadButtonPressed(button);

    public System.Numerics.Vector2 ReadPointer() => inner.ReadPointer();

    public void SetFullScreen(bool fullScreen) => inner.SetFullScreen(fullScreen);

    public void Dispose()
    {
        // Later tests draw at the window's own size again, as fast as they can.
        inner.FollowWindowSize();
        // Pacing goes to fixed values, not to those found when the window was borrowed, so a rate
        // set before the loan does not survive it.
        inner.SetVSyncCount(0);
        inner.SetTargetFrameRate(0);
    }
}

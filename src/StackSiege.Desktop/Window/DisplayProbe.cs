using System.Runtime.InteropServices;

namespace StackSiege.Desktop.Window;

/// <summary>
/// Checks that a display can be reached before raylib tries: when GLFW cannot start, raylib goes
/// on with a missing window and the process dies instead of reporting an error.
/// </summary>
public static class DisplayProbe
{
    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    // The display that answered last is taken as there: asking it again costs a connection, and the
    // window itself reports a display that went away since.
    private static volatile string? _reached;

    /// <summary>True when a window can plausibly be opened; otherwise false with the reason.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is not null && display == _reached)
        {
            return true;
        }

        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run under xvfb-run on a headless machine)"
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland)";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11 is not installed";
            return false;
        }

        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot connect to the X display \"{display}\"";
                return false;
            }

            close(connection);
            _reached = display;
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

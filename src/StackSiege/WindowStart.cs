using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Window;

namespace StackSiege;

/// <summary>
/// The run's window and renderer, opened out of sight on the window's thread while the world sets itself up on
/// another. A window that cannot be opened is kept as the failure to report, once the world's own start has had
/// its say, as it was when the window opened after it.
/// </summary>
public sealed class WindowStart : IDisposable
{
    private DesktopScreen? _screen;

    private WindowStart(DesktopScreen? screen, HostUnavailableException? problem)
    {
        _screen = screen;
        Problem = problem;
    }

    /// <summary>Why no window could be opened, or null when one is open.</summary>
    public HostUnavailableException? Problem { get; }

    /// <summary>Opens a window as <paramref name="options"/> say (hidden, for a host to show it when the world is ready).</summary>
    public static WindowStart Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked here so a missing display is a plain message, not a native crash or a stack trace.
        if (!DisplayProbe.IsAvailable(out var reason))
            return new WindowStart(null, DesktopLaunch.Unavailable(reason));
        try
        {
            return new WindowStart(DesktopScreen.Open(options), null);
        }
        catch (Exception e) when (DesktopLaunch.IsNoWindow(e))
        {
            return new WindowStart(null, DesktopLaunch.Unavailable(e.Message));
        }
    }

    /// <summary>The open window for a host to take over.</summary>
    /// <exception cref="HostUnavailableException">No window could be opened.</exception>
    public DesktopScreen Take()
    {
        if (Problem is not null)
            throw Problem;
        var screen = _screen ?? throw new InvalidOperationException("the window was taken already");
        _screen = null;
        return screen;
    }

    public void Dispose()
    {
        _screen?.Dispose();
        _screen = null;
    }
}

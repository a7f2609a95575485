using System.ComponentModel;
using System.Diagnostics;

namespace StackSiege.Platform.Device;

/// <summary>
/// Opens https addresses with the desktop's opener program (xdg-open, open, explorer), passing the
/// address as one argument and never through a shell. Anything but a plain https address is refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _launch;

    public DesktopUrlOpener()
        : this(Launch)
    {
    }

    /// <param name="launch">Starts the process; true when it started. Tests pass a recorder.</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, bool> launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        _launch = launch;
    }

    public bool TryOpenUrl(string url, out string? error)
    {
        if (Validate(url) is { } refused)
        {
            error = refused;
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(new Uri(url).AbsoluteUri);
        try
        {
            if (_launch(info))
            {
                error = null;
                return true;
            }

            error = $"Could not start '{info.FileName}' to open the address.";
        }
        catch (Win32Exception e)
        {
            error = $"Could not start '{info.FileName}' to open the address: {e.Message}";
        }

        return false;
    }

    /// <summary>Null for an absolute https address with a host and nothing odd in it; otherwise why not.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "No address given.";
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                return "Refusing an address with blanks or control characters.";
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
            return $"Refusing to open '{url}': only https addresses are opened.";
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return "Refusing an address with user information in it.";
        return null;
    }

    private static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows())
            return "explorer.exe";
        if (OperatingSystem.IsMacOS())
            return "open";
        return "xdg-open";
    }

    private static bool Launch(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        if (process is null)
            return false;
        // Drain and release in the background; the opener's output is of no interest.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()).ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
        });
        return true;
    }
}

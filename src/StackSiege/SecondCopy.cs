using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>
/// A copy of the game started on a data folder another copy holds: both would write the same saves and
/// preferences and lose each other's changes, so this one says why on the terminal and, when it has a window,
/// in the window, and stops.
/// </summary>
public static class SecondCopy
{
    public const int ExitCode = 1;

    public static string Reason(string dataFolder) => string.Join(" ", Lines(dataFolder));

    private static string[] Lines(string dataFolder) =>
    [
        $"another copy of the game is already running on the data folder '{dataFolder}'.",
        "Close it first, or give this one another folder with --data-dir.",
    ];

    public static int Refuse(LaunchOptions options, string dataFolder, TextWriter stderr)
    {
        var reason = Reason(dataFolder);
        stderr.WriteLine($"stacksiege: {reason}");
        if (!options.Headless)
            Show(options, dataFolder, stderr);
        return ExitCode;
    }

    private static void Show(LaunchOptions options, string dataFolder, TextWriter stderr)
    {
        var world = new World();
        using (world.MakeCurrent())
            new GameObject("Notice").AddComponent<NoticeScreen>().Lines = ["The game is not started:", .. Lines(dataFolder)];
        try
        {
            var host = DesktopLaunch.CreateNotice(options, world);
            using (host as IDisposable)
                host.Run(options.Frames);
        }
        catch (HostUnavailableException e)
        {
            // The terminal line above already says why.
            stderr.WriteLine($"stacksiege: {e.Message}");
        }
    }
}

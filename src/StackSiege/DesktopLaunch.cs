using StackSiege.Desktop.Hosting;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Input;

namespace StackSiege;

/// <summary>Opens the desktop window for a run.</summary>
public static class DesktopLaunch
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// With no level scene in the build list there is nothing of the game to look at; the window then shows
    /// the hand-built demonstration. With --demo the world holds the demonstration scene file and is drawn as any scene.
    /// </summary>
    public static bool ShowsDemo(LaunchOptions options, World world) => !options.Demo && world.Scenes.Count < 2;

    /// <summary>
    /// The window a run opens before its world is ready: the command line's size, the world's frame pacing as it
    /// starts, out of sight. The host shows it, full screen if the command line or the player's settings ask.
    /// </summary>
    public static WindowOptions EarlyWindow(LaunchOptions options, World world)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(world);
        return new WindowOptions
        {
            Width = options.WindowWidth ?? DefaultWidth,
            Height = options.WindowHeight ?? DefaultHeight,
            TargetFrameRate = world.Display.TargetFrameRate,
            VSyncCount = world.Display.VSyncCount,
            KeepsFrameForScreenshot = options.ScreenshotPath is not null,
            Hidden = true,
        };
    }

    /// <exception cref="HostUnavailableException">No display can be reached.</exception>
    /// <param name="settings">The run's settings, where the player's menu settings are read from; null starts from the defaults.</param>
    public static IHost Create(LaunchOptions options, World world, IInputDriver? driver = null, Microsoft.Extensions.Configuration.IConfiguration? settings = null,
        Platform.Replay.IFrameTape? tape = null) =>
        Create(HostOptions(options, world, driver, settings, tape), world, window: null);

    /// <summary>The host's options for a windowed run, the player's settings read from <paramref name="settings"/> (and said in the log).</summary>
    public static DesktopHostOptions HostOptions(LaunchOptions options, World world, IInputDriver? driver = null,
        Microsoft.Extensions.Configuration.IConfiguration? settings = null, Platform.Replay.IFrameTape? tape = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(world);
        var problems = new List<string>();
        var player = settings is null ? new StackSiege.Desktop.Menus.PlayerSettings() : Settings.PlayerSettingsStore.Read(settings, problems);
        foreach (var problem in problems)
            Platform.Logging.Debug.LogWarning("Setting ignored: " + problem + ".");
        Platform.Logging.Debug.Log("Player settings: " + Settings.PlayerSettingsStore.Describe(player) + ".");
        return new DesktopHostOptions
        {
            Window = new WindowOptions
            {
                Width = options.WindowWidth ?? DefaultWidth,
                Height = options.WindowHeight ?? DefaultHeight,
                // The command line's full screen is for this run; the menu's choice is kept for every run.
                Fullscreen = options.FullScreen || player.FullScreen,
                TargetFrameRate = world.Display.TargetFrameRate,
                VSyncCount = world.Display.VSyncCount,
                KeepsFrameForScreenshot = options.ScreenshotPath is not null,
            },
            ScreenshotPath = options.ScreenshotPath,
            FixedFrameRate = options.FixedFrameRate,
            Demo = ShowsDemo(options, world),
            InputDriver = driver,
            Tape = tape,
            Settings = player,
            MenuActions = new Settings.MenuActions(Settings.PlayerSettingsStore.ForUser()),
            ColorBlindColors = Settings.ColorBlindPalette.Create(),
        };
    }

    /// <summary>The desktop host for <paramref name="world"/>, in <paramref name="window"/> if one was opened for it (<see cref="EarlyWindow"/>), else in a new one.</summary>
    /// <exception cref="HostUnavailableException">No display can be reached, or the window cannot be opened.</exception>
    public static IHost Create(DesktopHostOptions hostOptions, World world, WindowStart? window)
    {
        ArgumentNullException.ThrowIfNull(hostOptions);
        ArgumentNullException.ThrowIfNull(world);
        // Checked here so a missing display is a plain message, not a native crash or a stack trace.
        if (window is null && !DisplayProbe.IsAvailable(out var reason))
            throw Unavailable(reason);
        if (window?.Problem is { } unavailable)
            throw unavailable;
        try
        {
            return window is null ? new DesktopHost(world, hostOptions) : new DesktopHost(world, window.Take(), hostOptions);
        }
        catch (Exception e) when (IsNoWindow(e))
        {
            throw Unavailable(e.Message);
        }
    }

    /// <summary>No GL 3.3 driver, a shader the driver refuses, the font missing from beside the program.</summary>
    internal static bool IsNoWindow(Exception e) => e is InvalidOperationException or FileNotFoundException or InvalidDataException;

    internal static HostUnavailableException Unavailable(string reason) =>
        new($"cannot open the game window: {reason}. Use --headless to run without a window.");

    /// <summary>A window that shows only what <paramref name="world"/>'s labels say (a refusal to start), without the game's menus.</summary>
    /// <exception cref="HostUnavailableException">No display can be reached.</exception>
    public static IHost CreateNotice(LaunchOptions options, World world)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
            throw new HostUnavailableException($"cannot open the game window: {reason}.");
        var hostOptions = new DesktopHostOptions
        {
            Window = new WindowOptions
            {
                Width = options.WindowWidth ?? DefaultWidth,
                Height = options.WindowHeight ?? DefaultHeight,
                Fullscreen = options.FullScreen,
                KeepsFrameForScreenshot = options.ScreenshotPath is not null,
            },
            ScreenshotPath = options.ScreenshotPath,
        };
        try
        {
            return new DesktopHost(world, hostOptions);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            throw new HostUnavailableException($"cannot open the game window: {e.Message}.");
        }
    }
}

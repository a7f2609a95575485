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

    /// <exception cref="HostUnavailableException">No display can be reached.</exception>
    /// <param name="settings">The run's settings, where the player's menu settings are read from; null starts from the defaults.</param>
    public static IHost Create(LaunchOptions options, World world, IInputDriver? driver = null, Microsoft.Extensions.Configuration.IConfiguration? settings = null,
        Platform.Replay.IFrameTape? tape = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(world);
        var problems = new List<string>();
        var player = settings is null ? new StackSiege.Desktop.Menus.PlayerSettings() : Settings.PlayerSettingsStore.Read(settings, problems);
        foreach (var problem in problems)
            Platform.Logging.Debug.LogWarning("Setting ignored: " + problem + ".");
        Platform.Logging.Debug.Log("Player settings: " + Settings.PlayerSettingsStore.Describe(player) + ".");

        // Checked here so a missing display is a plain message, not a native crash or a stack trace.
        if (!DisplayProbe.IsAvailable(out var reason))
            throw new HostUnavailableException($"cannot open the game window: {reason}. Use --headless to run without a window.");

        var hostOptions = new DesktopHostOptions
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
        try
        {
            return new DesktopHost(world, hostOptions);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or InvalidDataException)
        {
            // No GL 3.3 driver, a shader the driver refuses, the font missing from beside the program.
            throw new HostUnavailableException($"cannot open the game window: {e.Message}. Use --headless to run without a window.");
        }
    }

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

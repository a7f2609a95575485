using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using StackSiege.CommandLine;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Scenes;

namespace StackSiege;

public static class Program
{
    private const string SettingPlaces = " (set it in appsettings.json, a STACKSIEGE_ environment variable or --Section:Key=Value)";

    public static int Main(string[] args) =>
        // A plain windowed start opens its window on this thread while the rest of the start reads the command line.
        WindowThread.Fits(args)
            ? WindowThread.Run(window => ProgramCommandLine.Run(args, Console.Out, Console.Error, (options, stdout, stderr) => Play(options, stdout, stderr, window)))
            : Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 on success, 2 on a bad command line, 1 when the run fails.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        ProgramCommandLine.Run(args, stdout, stderr, (options, output, errors) => Play(options, output, errors, windowThread: null));

    /// <summary>A game run with the options the command line gave, or a replay of a recorded one.</summary>
    private static int Play(LaunchOptions options, TextWriter stdout, TextWriter stderr, WindowThread? windowThread)
    {
        if (options.ReplayPath is null)
            return Play(options, null, stdout, stderr, windowThread);
        if (!ReplaySession.TryOpen(options, stderr, out var session, out int code))
            return code;
        using (session)
            return Play(session!.Options, session, stdout, stderr, windowThread);
    }

    /// <summary>
    /// A game run, read top to bottom; <paramref name="replay"/> plays a recording in place of the player. With
    /// <paramref name="windowThread"/>, everything that touches the window runs there.
    /// </summary>
    private static int Play(LaunchOptions options, ReplaySession? replay, TextWriter stdout, TextWriter stderr, WindowThread? windowThread)
    {
        // Everything the run sets up belongs to its world, so two runs in one process never meet.
        var world = CreateWorld(options);
        using var current = world.MakeCurrent();
        if (!TryPrepareDataFolder(options, stderr, out var dataFolder))
            return 2;
        // Started now, so the sounds are made while the run sets itself up.
        var soundBank = AudioLaunch.Wanted(options.Headless, options.AudioWavPath) ? AudioLaunch.StartRendering() : null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            // One copy per data folder, held before the log or any store is opened there. The lock goes with the
            // process however it ends, so one left by a killed copy never blocks.
            using var folderLock = Platform.Storage.DataFolderLock.Take(dataFolder, out var heldElsewhere);
            if (heldElsewhere)
                return windowThread is null || options.Headless
                    ? SecondCopy.Refuse(options, dataFolder, stderr)
                    : windowThread.Invoke(() =>
                    {
                        // The notice has a window of its own, and there is one window at a time.
                        windowThread.CloseEarly();
                        return SecondCopy.Refuse(options, dataFolder, stderr);
                    });
            // Read before the log, the preferences or the save open them: the state the recording starts from.
            var recordTo = RecordingLaunch.PathFor(options, dataFolder);
            var startFiles = recordTo is null ? null : RecordingLaunch.ReadStartFiles(dataFolder);
            using var log = PlayerLog.Install(world, dataFolder, options.Verbose, stderr);
            using var services = RuntimeServices.Install(world, dataFolder, options.Offline);
            // The window opens on this thread while the world sets itself up on another: opening it is most of the time
            // to the first frame. It stays out of sight until the world is ready, so a run that cannot start shows none.
            var windowOptions = options.Headless ? null : DesktopLaunch.EarlyWindow(options, world);
            var preparing = windowOptions is null
                ? Task.FromResult(Prepare(world, options, replay, recordTo, startFiles, stdout, stderr))
                : SetupWorker.Start(world, () => Prepare(world, options, replay, recordTo, startFiles, stdout, stderr));
            // The window thread keeps a window it opened to close itself.
            using var window = windowThread is null ? OpenWindowBeside(windowOptions, preparing) : null;
            var shown = windowThread?.Take(windowOptions, preparing) ?? window;
            // From here the world is this thread's again, whole; a failure of its set-up is thrown here as it was there.
            var prepared = preparing.GetAwaiter().GetResult();
            using var recorder = prepared.Recorder;
            if (prepared.ExitCode is { } code)
                return code;
            return windowThread is null || shown is null
                ? Host(world, options, replay, prepared, shown, soundBank, dataFolder, stdout, stderr)
                : windowThread.Invoke(() =>
                {
                    using (world.MakeCurrent())
                        return Host(world, options, replay, prepared, shown, soundBank, dataFolder, stdout, stderr);
                });
        }
        catch (RecordingUnavailableException e)
        {
            stderr.WriteLine($"stacksiege: {e.Message}");
            return 1;
        }
        catch (SceneDataException e) when (e.JsonPath.EndsWith(".setting", StringComparison.Ordinal))
        {
            // The setting is at fault, not the scene that reads it: name the setting and where it can be set.
            return ReportSettingProblem(SettingNamed(e.Reason), e.Reason, options, stderr);
        }
        catch (Exception e) when (e is SceneDataException or DirectoryNotFoundException)
        {
            // Bad or missing content is the data's fault, not the program's: say what and where, no stack.
            stderr.WriteLine($"stacksiege: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is not CommandLineException)
        {
            stderr.WriteLine($"stacksiege: the run failed: {e}");
            return 1;
        }
    }

    /// <summary>The host (in <paramref name="window"/> for a windowed run) and the sound, and the host's run; on the window's thread.</summary>
    private static int Host(World world, LaunchOptions options, ReplaySession? replay, PreparedRun prepared, WindowStart? window,
        Task<Platform.Audio.SoundBank>? soundBank, string dataFolder, TextWriter stdout, TextWriter stderr)
    {
        var autoplay = prepared.Autoplay;
        if (!TryCreateHost(options, world, prepared, window, stderr, out var host))
            return 1;
        using var owned = host as IDisposable;
        // After the window, so the sounds finish rendering while it opens.
        if (!TryInstallSound(world, soundBank, prepared.AudioLevels!, options, stderr, out var sound))
            return 2;
        using var recording = sound;
        int result = RunHost(host, world, autoplay, dataFolder, saveLikeAMeasurement: prepared.Pilot is not null && options.Headless, options.Frames);
        return prepared.Player is not { } player ? result : Math.Max(result, replay!.Report(player, stdout, stderr));
    }

    private static bool TryPrepareDataFolder(LaunchOptions options, TextWriter stderr, out string dataFolder)
    {
        // Without --data-dir: the folder this thread set without a world (a test), else the default one.
        dataFolder = options.DataDir ?? Application.PersistentDataPath;
        if (DataFolder.Problem(dataFolder, create: true) is { } problem)
        {
            stderr.WriteLine(options.DataDir is null
                ? $"stacksiege: the data folder {problem}; give another with --data-dir"
                : $"stacksiege: --data-dir {problem}");
            return false;
        }
        // The world's own: what the save, the preferences and the device id read as the data folder.
        Application.PersistentDataPath = dataFolder;
        dataFolder = Application.PersistentDataPath;
        return true;
    }

    /// <summary>The world's own start: settings, the first scene, the recording or replay, the autopilot.</summary>
    private static PreparedRun Prepare(World world, LaunchOptions options, ReplaySession? replay, string? recordTo,
        List<Platform.Replay.ReplayFile>? startFiles, TextWriter stdout, TextWriter stderr)
    {
        var settings = Settings.AppConfiguration.Build(options.Settings);
        if (!TryReadDebugKeys(settings, options, stderr, out bool debugKeys, out int code))
            return new PreparedRun { ExitCode = code };
        world.DebugKeysEnabled = options.DebugKeys || debugKeys;
        if (!Settings.AudioSettings.TryRead(settings, out var audioLevels, out var audioProblem))
            throw new CommandLineException(audioProblem!);

        LoadFirstScene(world, options, settings);
        var recorder = recordTo is null ? null : RecordingLaunch.Start(recordTo, world, options, startFiles!, stderr);
        try
        {
            var player = replay is null ? null : new Platform.Replay.ReplayPlayer(replay.Recording, ResetLikeTheMenu);
            if (player is not null)
            {
                world.RealtimeSource = player.Clock;
                // The window shakes the camera for haptics, a headless run has none: the replay feels as the recorded run did.
                world.Services.Set<Platform.Haptics.IHaptics>(replay!.Recording.Start.Windowed
                    ? new Platform.Haptics.CameraShakeHaptics(world)
                    : new Platform.Haptics.NoHaptics());
            }
            var pilot = options.Autoplay ? new Autopilot.Autopilot(options.Levels, strategy: options.Strategy) : null;
            var autoplay = pilot is null ? null : CreateAutoplayConsole(pilot, world, options, stdout, stderr);
            var tape = player is null ? (Platform.Replay.IFrameTape?)recorder : player;
            var hostOptions = options.Headless ? null : DesktopLaunch.HostOptions(options, world, autoplay, settings, tape);
            return new PreparedRun
            {
                Settings = settings, AudioLevels = audioLevels, Recorder = recorder, Player = player, Pilot = pilot, Autoplay = autoplay,
                HostOptions = hostOptions,
            };
        }
        catch
        {
            recorder?.Dispose();
            throw;
        }
    }

    /// <summary>The window, opened while <paramref name="preparing"/> sets the world up; null for a run without one.</summary>
    private static WindowStart? OpenWindowBeside(Desktop.Window.WindowOptions? options, Task preparing)
    {
        if (options is null)
            return null;
        try
        {
            return WindowStart.Open(options);
        }
        catch
        {
            // The world, its log and its services are not let go while the set-up still uses them.
            preparing.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
            throw;
        }
    }

    private static bool TryReadDebugKeys(IConfiguration settings, LaunchOptions options, TextWriter stderr, out bool debugKeys, out int code)
    {
        code = 0;
        if (Settings.DebugKeysSetting.TryRead(settings, out debugKeys, out var problem))
            return true;
        code = ReportSettingProblem(Settings.DebugKeysSetting.Key, problem!, options, stderr);
        return false;
    }

    // Worded like the other setting failures: a command-line mistake is a usage error, a file's is not.
    private static int ReportSettingProblem(string? key, string problem, LaunchOptions options, TextWriter stderr)
    {
        bool fromCommandLine = key is not null && options.Settings.ContainsKey(key);
        stderr.WriteLine(fromCommandLine ? $"stacksiege: --{key}: {problem}" : $"stacksiege: {problem}{SettingPlaces}");
        return fromCommandLine ? 2 : 1;
    }

    private static World CreateWorld(LaunchOptions options)
    {
        var world = new World(options.Seed ?? System.Random.Shared.Next())
        {
            // The stored first-launch and last-active dates and every time sent to the tracker come from this.
            UtcStart = options.UtcStart ?? DateTime.UtcNow,
            // However fast headless frames run, a retry to the tracker waits real seconds.
            RealtimeSource = new WallClock(),
        };
        // The social SDK's bootstrap belongs to the run's world, as the rest of the GM client does.
        using (world.MakeCurrent())
            Sdk.Facebook.ZorFacebookController.Initialize(new Sdk.Facebook.DesktopSocialSdk());
        if (options.WindowWidth is { } width && options.WindowHeight is { } height)
            world.Display.SetResolution(width, height, options.FullScreen);
        else if (options.FullScreen)
            world.Display.FullScreen = true;
        return world;
    }

    private static void LoadFirstScene(World world, LaunchOptions options, IConfiguration settings)
    {
        var scenes = Game.Flow.GameScenes.FromContent(key => settings[key]);
        world.Scenes.Source = scenes;
        if (options.Demo)
            scenes.Loader.LoadScene(world, Game.Flow.GameScenes.DemoSceneFile);
        else
            world.Scenes.Load(0);
    }

    private static bool TryInstallSound(World world, Task<Platform.Audio.SoundBank>? bank, Settings.AudioSettings levels,
        LaunchOptions options, TextWriter stderr, out AudioLaunch sound)
    {
        try
        {
            sound = AudioLaunch.Install(world, bank, levels, options.Mute, options.AudioWavPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"stacksiege: --audio-wav cannot write '{options.AudioWavPath}': {e.Message}");
            sound = null!;
            return false;
        }
    }

    private static AutoplayConsole CreateAutoplayConsole(Autopilot.Autopilot pilot, World world, LaunchOptions options, TextWriter stdout, TextWriter stderr) =>
        // Offline the GM client never reaches the tracker, so there is nothing to wait for at the end.
        new(pilot, stdout, stderr, showProgress: options.Headless,
            undelivered: () =>
            {
                // The client is the run's world's; this is asked also between frames.
                using (world.MakeCurrent())
                    return Sdk.Gm.ZorGm.PlayerProgress?.UndeliveredCount ?? 0;
            },
            deliveryWait: options.Offline ? TimeSpan.Zero : AutoplayConsole.DefaultDeliveryWait);

    // The level flow's reset, as the menu's Reset progress makes it.
    private static void ResetLikeTheMenu(World world) => new Settings.MenuActions(Settings.PlayerSettingsStore.ForUser()).ResetProgress(world);

    private static bool TryCreateHost(LaunchOptions options, World world, PreparedRun prepared, WindowStart? window, TextWriter stderr, out IHost host)
    {
        try
        {
            host = prepared.HostOptions is { } hostOptions
                ? DesktopLaunch.Create(hostOptions, world, window)
                : HostFactory.Create(options, world, prepared.Autoplay, prepared.Settings, prepared.Tape);
            return true;
        }
        catch (HostUnavailableException e)
        {
            stderr.WriteLine($"stacksiege: {e.Message}");
            host = null!;
            return false;
        }
    }

    private static int RunHost(IHost host, World world, AutoplayConsole? autoplay, string dataFolder, bool saveLikeAMeasurement, int? frames)
    {
        ConsoleCancelEventHandler stop = (_, e) =>
        {
            e.Cancel = true;
            host.StopRequested = true;
        };
        Console.CancelKeyPress += stop;
        // A session logout or `kill` ends the game the way closing its window does: through the quit path.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            host.StopRequested = true;
        });
        if (autoplay is not null)
            autoplay.Done += () => host.StopRequested = true;
        autoplay?.Start();
        // This run's save, written on a thread of its own so that no frame waits for the disk. A bot run without a
        // window is a measurement, not a player's progress: its saves skip the disk sync, and a burst of changes goes
        // to the file in one write. Disposing it writes what is left.
        using var save = new Game.Save.SaveStore(dataFolder) { WriteInBackground = true };
        if (saveLikeAMeasurement)
        {
            save.SyncWrites = false;
            save.WriteBehind = AutoplayConsole.SaveWriteBehind;
        }
        SaveFaultSwitch.Install(save);
        save.AttachTo(world);
        world.Services.Set<Platform.Replay.IStateHashPart>(new Game.Save.SaveStateHash());
        try
        {
            int code = host.Run(frames);
            return autoplay is null ? code : Math.Max(code, autoplay.Finish(world));
        }
        finally
        {
            Console.CancelKeyPress -= stop;
        }
    }

    // The loader words a setting failure as "setting 'Section:Key' ...".
    private static string? SettingNamed(string reason)
    {
        const string prefix = "setting '";
        if (!reason.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var end = reason.IndexOf('\'', prefix.Length);
        return end > prefix.Length ? reason[prefix.Length..end] : null;
    }
}

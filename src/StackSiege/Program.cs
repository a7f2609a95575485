using System.Runtime.InteropServices;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;

namespace StackSiege;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 on success, 2 on a bad command line, 1 when the run fails.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == "save")
            return Commands.SaveCommand.Run(args.Skip(1).ToList(), stdout, stderr);
        if (args.Count > 0 && args[0] == "check")
            return Commands.CheckCommand.Run(args.Skip(1).ToList(), stdout, stderr);

        LaunchOptions options;
        bool mute;
        string? wavPath;
        try
        {
            options = CommandLine.Parse(AudioLaunch.TakeOptions(args, out mute, out wavPath));
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"stacksiege: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            stderr.WriteLine(AudioLaunch.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            stdout.WriteLine(AudioLaunch.Usage);
            return 0;
        }
        // Started now, so the sounds are made while the run sets itself up.
        var soundBank = AudioLaunch.Wanted(options.Headless, wavPath) ? AudioLaunch.StartRendering() : null;

        if (options.DataDir is not null)
        {
            if (DataFolder.Problem(options.DataDir, create: true) is { } problem)
            {
                stderr.WriteLine($"stacksiege: --data-dir {problem}");
                return 2;
            }
            Application.PersistentDataPath = options.DataDir;
        }

        try
        {
            // Read once: the process-wide path is not this run's to keep (tests run several programs at once).
            var dataFolder = options.DataDir ?? Application.PersistentDataPath;
            Directory.CreateDirectory(dataFolder);
            using var log = PlayerLog.Install(dataFolder, options.Verbose, stderr);
            using var services = RuntimeServices.Install(dataFolder, options.Offline);
            if (services.SharedWithAnotherCopy)
            {
                stderr.WriteLine($"stacksiege: another copy of the game is already running on the data folder '{dataFolder}'; "
                    + "both share its saves and preferences, and the later change of either wins.");
            }
            var settings = Settings.AppConfiguration.Build(options.Settings);
            if (!Settings.DebugKeysSetting.TryRead(settings, out bool debugKeys, out var problem))
            {
                // Worded like the other setting failures: a command-line mistake is a usage error, a file's is not.
                bool fromCommandLine = options.Settings.ContainsKey(Settings.DebugKeysSetting.Key);
                stderr.WriteLine($"stacksiege: {(fromCommandLine ? "--" + Settings.DebugKeysSetting.Key + ": " : "")}{problem}"
                    + (fromCommandLine ? "" : " (set it in appsettings.json, a STACKSIEGE_ environment variable or --Section:Key=Value)"));
                return fromCommandLine ? 2 : 1;
            }
            if (!Settings.AudioSettings.TryRead(settings, out var audioLevels, out var audioProblem))
            {
                stderr.WriteLine($"stacksiege: {audioProblem}");
                stderr.WriteLine(CommandLine.Usage);
                stderr.WriteLine(AudioLaunch.Usage);
                return 2;
            }

            var world = new World(options.Seed ?? System.Random.Shared.Next())
            {
                // The stored first-launch and last-active dates and every time sent to the tracker come from this.
                UtcStart = DateTime.UtcNow,
                // However fast headless frames run, a retry to the tracker waits real seconds.
                RealtimeSource = new WallClock(),
                DebugKeysEnabled = options.DebugKeys || debugKeys,
            };
            if (options.WindowWidth is { } width && options.WindowHeight is { } height)
                world.Display.SetResolution(width, height, options.FullScreen);
            else if (options.FullScreen)
                world.Display.FullScreen = true;
            var scenes = Game.Flow.GameScenes.FromContent(key => settings[key]);
            world.Scenes.Source = scenes;
            if (options.Demo)
                scenes.Loader.LoadScene(world, Game.Flow.GameScenes.DemoSceneFile);
            else
                world.Scenes.Load(0);

            AudioLaunch sound;
            try
            {
                sound = AudioLaunch.Install(world, soundBank, audioLevels, mute, wavPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"stacksiege: {AudioLaunch.WavOption} cannot write '{wavPath}': {e.Message}");
                return 2;
            }
            using var recording = sound;

            Autopilot.Autopilot? pilot = options.Autoplay ? new Autopilot.Autopilot(options.Levels) : null;
            // Offline the GM client never reaches the tracker, so there is nothing to wait for at the end.
            var autoplay = pilot is null ? null : new AutoplayConsole(pilot, stdout, stderr, showProgress: options.Headless,
                undelivered: () => Sdk.Gm.ZorGm.PlayerProgress?.UndeliveredCount ?? 0,
                deliveryWait: options.Offline ? TimeSpan.Zero : AutoplayConsole.DefaultDeliveryWait);
            Platform.Hosting.IHost host;
            try
            {
                host = HostFactory.Create(options, world, autoplay, settings);
            }
            catch (HostUnavailableException e)
            {
                stderr.WriteLine($"stacksiege: {e.Message}");
                return 1;
            }

            using var owned = host as IDisposable;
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
            if (pilot is not null && options.Headless)
            {
                save.SyncWrites = false;
                save.WriteBehind = AutoplayConsole.SaveWriteBehind;
            }
            SaveFaultSwitch.Install(save);
            save.AttachTo(world);
            try
            {
                int code = host.Run(options.Frames);
                return autoplay is null ? code : Math.Max(code, autoplay.Finish(world));
            }
            finally
            {
                Console.CancelKeyPress -= stop;
            }
        }
        catch (SceneDataException e) when (e.JsonPath.EndsWith(".setting", StringComparison.Ordinal))
        {
            // The setting is at fault, not the scene that reads it: name the setting and where it can be set.
            var fromCommandLine = SettingNamed(e.Reason) is { } key && options.Settings.ContainsKey(key);
            stderr.WriteLine($"stacksiege: {(fromCommandLine ? "--" + SettingNamed(e.Reason) + ": " : "")}{e.Reason}"
                + (fromCommandLine ? "" : " (set it in appsettings.json, a STACKSIEGE_ environment variable or --Section:Key=Value)"));
            return fromCommandLine ? 2 : 1;
        }
        catch (Exception e) when (e is SceneDataException or DirectoryNotFoundException)
        {
            // Bad or missing content is the data's fault, not the program's: say what and where, no stack.
            stderr.WriteLine($"stacksiege: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"stacksiege: the run failed: {e}");
            return 1;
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

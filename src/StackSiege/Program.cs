using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;

namespace StackSiege;

public static class Program
{
    public static int Main(string[] args)
    {
        HostFactory.Desktop ??= DesktopLaunch.Create;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>The whole program: 0 on success, 2 on a bad command line, 1 when the run fails.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == "save")
            return Commands.SaveCommand.Run(args.Skip(1).ToList(), stdout, stderr);
        if (args.Count > 0 && args[0] == "check")
            return Commands.CheckCommand.Run(args.Skip(1).ToList(), stdout, stderr);

        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"stacksiege: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        try
        {
            if (options.DataDir is not null)
            {
                Directory.CreateDirectory(options.DataDir);
                Application.PersistentDataPath = options.DataDir;
            }

            Directory.CreateDirectory(Application.PersistentDataPath);
            using var services = RuntimeServices.Install(Application.PersistentDataPath, options.Offline);
            var world = new World(options.Seed ?? System.Random.Shared.Next());
            if (options.WindowWidth is { } width && options.WindowHeight is { } height)
                world.Display.SetResolution(width, height, options.FullScreen);
            else if (options.FullScreen)
                world.Display.FullScreen = true;
            var settings = Settings.AppConfiguration.Build(options.Settings);
            var scenes = Game.Flow.GameScenes.FromContent(key => settings[key]);
            world.Scenes.Source = scenes;
            if (options.Demo)
                scenes.Loader.LoadScene(world, Game.Flow.GameScenes.DemoSceneFile);
            else
                world.Scenes.Load(0);

            Platform.Hosting.IHost host;
            try
            {
                host = HostFactory.Create(options, world, stderr);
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
                if (host is Platform.Hosting.HeadlessHost headless)
                    headless.StopRequested = true;
                else if (host is Desktop.Hosting.DesktopHost desktop)
                    desktop.StopRequested = true;
            };
            Console.CancelKeyPress += stop;
            try
            {
                return host.Run(options.Frames);
            }
            finally
            {
                Console.CancelKeyPress -= stop;
            }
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
}

/*
 * Validates a content folder without starting play. Run reads the arguments, finds the folder if
 * none was named, builds the settings the scene loader asks for, and lets SceneChecker collect the
 * errors. The exit code is 0 when all is well or help was asked for, 1 when no folder was found or
 * the check failed, and 2 for a bad argument.
 */
using StackSiege.Platform.Scenes;

namespace StackSiege.Commands;

/// <summary><c>stacksiege check</c>: loads every scene and template and checks what the game looks up.</summary>
public static class CheckCommand
{
    public const string Usage = "Usage: stacksiege check [--content DIR]";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Words are handled in order, so an unknown argument before --help is reported first.
            if (args[i] is "-h" or "--help")
            {
                stdout.WriteLine(Usage);
                return 0;
            }
            // As the last word, --content has nothing to take and falls through to the unknown
            // argument error.
            if (args[i] == "--content" && i + 1 < args.Count)
            {
                content = args[++i];
            }
            else if (args[i].StartsWith("--content=", StringComparison.Ordinal))
            {
                content = args[i]["--content=".Length..];
            }
            else
            {
                stderr.WriteLine($"stacksiege check: unknown argument '{args[i]}'");
                stderr.WriteLine(Usage);
                return 2;
            }
        }

        // The search runs only when no folder was named; a named one is used as given.
        if (content is null && !ContentPaths.TryFind(out content))
        {
            stderr.WriteLine("stacksiege check: no content folder found (looked beside the program and above the current folder)");
            return 1;
        }

        // Built with an empty set of overrides, since this command accepts no setting options.
        var settings = Settings.AppConfiguration.Build(new Dictionary<string, string>());
        var options = Game.Flow.GameScenes.LoaderOptions(key => settings[key]);
        if (SceneChecker.CheckAll(content, options, Game.Flow.GameScenes.LevelExpectations(content), out var errors))
        {
            stdout.WriteLine($"scene data in {content}: all scenes and templates load");
            return 0;
        }

        foreach (var error in errors)
            stderr.WriteLine(error.Message);
        stderr.WriteLine($"{errors.Count} problem(s) in {content}");
        return 1;
    }
}

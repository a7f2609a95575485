/*
 * Validates game content from the command line. Create passes the --content value to Run, which
 * settles on a folder, builds the loader options from the configuration and has SceneChecker
 * compare the content with what the levels expect. Run returns 0 when the check passes and 1 when
 * it fails or no folder is found.
 */
using System.CommandLine;
using StackSiege.CommandLine;
using StackSiege.Platform.Scenes;

namespace StackSiege.Commands;

/// <summary><c>stacksiege check</c>: loads every scene and template and checks what the game looks up.</summary>
public static class CheckCommand
{
    /// <summary>"check [--content DIR]".</summary>
    public static Command Create()
    {
        var content = OptionKinds.Text("--content", "DIR", "the content folder (default: beside the program, else above the current folder)");
        var check = new Command("check", "validate every scene and template against what the game looks up") { content };
        check.SetAction(parse => Run(parse.GetValue(content), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return check;
    }

    /// <summary>Checks the content in <paramref name="content"/>, or the content found near the program when null.</summary>
    public static int Run(string? content, TextWriter stdout, TextWriter stderr)
    {
        // The search runs only when no folder was given; a given one goes to the checker as it is.
        if (content is null && !ContentPaths.TryFind(out content))
        {
            stderr.WriteLine("stacksiege check: no content folder found (looked beside the program and above the current folder)");
            return 1;
        }

        // This command accepts no --Section:Key=Value words, so the configuration gets an empty
        // dictionary.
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

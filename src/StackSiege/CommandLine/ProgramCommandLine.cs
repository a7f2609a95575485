using System.CommandLine;
using System.CommandLine.Help;

namespace StackSiege.CommandLine;

/// <summary>
/// The one command line of the program: the game's options and its commands (save show|reset, check), each
/// with --help. A mistake prints "stacksiege[ command]: what is wrong", then that command's help, and exits 2.
/// </summary>
public static class ProgramCommandLine
{
    public const string Name = "stacksiege";

    // "@file" stays a word: a data folder or screenshot may well start with "@".
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Runs the command the words name; <paramref name="play"/> runs the game with its options.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<LaunchOptions, TextWriter, TextWriter, int> play)
    {
        ArgumentNullException.ThrowIfNull(args);
        var game = new GameOptions();
        var root = Build(game, parse => play(game.Read(parse, SettingArguments.Read(parse.UnmatchedTokens)), stdout, stderr));

        var parse = root.Parse(args, Parsing);
        try
        {
            ThrowOnMistake(parse);
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"{PrefixOf(parse)}: {e.Message}");
            HelpText.Write(root, parse, stderr);
            return 2;
        }
    }

    /// <summary>The options a game command line asks for; a mistake is a <see cref="CommandLineException"/>.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var game = new GameOptions();
        var root = Build(game, _ => 0);
        var parse = root.Parse(args, Parsing);
        ThrowOnMistake(parse);
        if (parse.CommandResult.Command != root)
            throw new CommandLineException($"'{parse.CommandResult.Command.Name}' is a command, not a game option.");
        return game.Read(parse, SettingArguments.Read(parse.UnmatchedTokens));
    }

    // The whole tree: the game's options at the top, one command class per sub-command below it.
    private static Command Build(GameOptions game, Func<ParseResult, int> play)
    {
        var root = new Command(Name, "StackSiege: steer, harvest, build, and beat the boss.");
        game.AddTo(root);
        root.SetAction(play);
        // The words no option takes are settings (--Section:Key=Value), read after the parse.
        root.TreatUnmatchedTokensAsErrors = false;
        root.Options.Add(HelpText.Option());
        root.Subcommands.Add(Commands.SaveCommand.Create());
        root.Subcommands.Add(Commands.CheckCommand.Create());
        root.Subcommands.Add(Commands.ReplayCommand.Create());
        return root;
    }

    private static void ThrowOnMistake(ParseResult parse)
    {
        if (parse.Action is HelpAction)
            return;
        if (parse.Errors.Count > 0)
            throw new CommandLineException(parse.Errors[0].Message);
        // Words the parser did not take are settings for the game, and mistakes anywhere else.
        if (parse.CommandResult.Parent is null)
            SettingArguments.Read(parse.UnmatchedTokens);
        else if (parse.UnmatchedTokens.Count > 0)
            throw new CommandLineException($"Unknown argument '{parse.UnmatchedTokens[0]}'.");
    }

    // "stacksiege", or "stacksiege save" for any mistake below the save command.
    private static string PrefixOf(ParseResult parse)
    {
        var command = parse.CommandResult;
        while (command.Parent is System.CommandLine.Parsing.CommandResult { Parent: not null } parent)
            command = parent;
        return command.Parent is null ? Name : Name + " " + command.Command.Name;
    }
}

using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace StackSiege.CommandLine;

/// <summary>
/// -h and --help on every command. The commands print the library's help; the top level writes its own, since it
/// takes settings besides its options and the library would call those "arguments passed to the application".
/// </summary>
public sealed class HelpText : SynchronousCommandLineAction
{
    private const string SettingsExample = "--Gm:TrackerUrl=https://127.0.0.1:5001";

    private readonly CommandLineAction _commands;

    private HelpText(CommandLineAction commands) => _commands = commands;

    /// <summary>The help option for the top-level command; the commands below it inherit it.</summary>
    public static HelpOption Option()
    {
        var option = new HelpOption("--help", "-h");
        option.Action = new HelpText(option.Action!);
        return option;
    }

    /// <summary>Writes the help of the command <paramref name="parse"/> ended on to <paramref name="output"/>.</summary>
    public static void Write(Command root, ParseResult parse, TextWriter output)
    {
        var path = new List<string> { "--help" };
        for (var command = parse.CommandResult; command.Parent is CommandResult parent; command = parent)
            path.Insert(0, command.Command.Name);
        root.Parse(path).Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    public override int Invoke(ParseResult parseResult)
    {
        var command = parseResult.CommandResult.Command;
        if (command.Parents.Any())
            return ((SynchronousCommandLineAction)_commands).Invoke(parseResult);
        WriteTopLevel(command, parseResult.InvocationConfiguration.Output);
        return 0;
    }

    private static void WriteTopLevel(Command root, TextWriter output)
    {
        output.WriteLine("Description:");
        output.WriteLine("  " + root.Description);
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine($"  {root.Name} [options] [--Section:Key=Value ...]");
        foreach (var command in root.Subcommands)
        {
            var actions = command.Subcommands.Count > 0 ? " " + string.Join('|', command.Subcommands.Select(c => c.Name)) : "";
            output.WriteLine($"  {root.Name} {command.Name}{actions} [options]");
        }

        var options = root.Options.Where(o => !o.Hidden)
            .Select(o => (Left: string.Join(", ", o.Aliases.Prepend(o.Name).OrderBy(a => a.Length)) + (o.HelpName is { } value ? $" <{value}>" : ""), Right: o.Description ?? ""))
            .ToList();
        var settings = new[] { (Left: "--Section:Key=Value", Right: "override a setting, e.g. " + SettingsExample) };
        var commands = root.Subcommands.Select(c => (Left: c.Name, Right: c.Description ?? "")).ToList();
        int width = options.Concat(settings).Concat(commands).Max(row => row.Left.Length) + 2;

        WriteSection(output, "Options:", options, width);
        WriteSection(output, "Settings:", settings, width);
        WriteSection(output, "Commands:", commands, width);
    }

    private static void WriteSection(TextWriter output, string title, IEnumerable<(string Left, string Right)> rows, int width)
    {
        output.WriteLine();
        output.WriteLine(title);
        foreach (var (left, right) in rows)
            output.WriteLine("  " + left.PadRight(width) + right);
    }
}

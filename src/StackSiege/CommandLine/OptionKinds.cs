using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace StackSiege.CommandLine;

/// <summary>
/// The kinds of option the program takes, each with its own wording for a bad value. One rule holds for all
/// of them: an option given twice is refused, since a silent winner would hide a mistake in a script.
/// </summary>
public static class OptionKinds
{
    /// <summary>Largest window side accepted, as the window itself accepts.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>An option that is on when present and takes no value.</summary>
    public static Option<bool> Flag(string name, string description)
    {
        // Zero-or-one so that "--flag true" reaches the parser and is refused, instead of binding silently.
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count > 0)
                result.AddError($"{name} takes no value.");
            return true;
        };
        option.Validators.Add(RefuseRepeats);
        return option;
    }

    /// <summary>A whole number, at least <paramref name="min"/>.</summary>
    public static Option<int?> WholeNumber(string name, string description, int min = int.MinValue) =>
        Valued<int?>(name, "N", description, (text, result) =>
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min)
                return value;
            result.AddError(min is 0 or 1 ? $"{name} needs a whole number of at least {min}, not '{text}'." : $"{name} needs a whole number, not '{text}'.");
            return null;
        });

    /// <summary>A text that may not be blank: a path, a file name.</summary>
    public static Option<string?> Text(string name, string helpName, string description) =>
        Valued<string?>(name, helpName, description, (text, result) =>
        {
            if (!string.IsNullOrWhiteSpace(text))
                return text;
            result.AddError($"{name} needs a non-empty value.");
            return null;
        });

    /// <summary>One of the autopilot's strategies, by the name the command line gives it.</summary>
    public static Option<Autopilot.Strategy?> Strategy(string name, string description) =>
        Valued<Autopilot.Strategy?>(name, Autopilot.StrategyNames.Choices, description, (text, result) =>
        {
            if (Autopilot.StrategyNames.TryParse(text, out var strategy))
                return strategy;
            result.AddError($"{name} needs one of {Autopilot.StrategyNames.Choices.Replace("|", ", ", StringComparison.Ordinal)}, not '{text}'.");
            return null;
        });

    /// <summary>A window size written WxH, each side from 1 to <see cref="MaxWindowSide"/>.</summary>
    public static Option<WindowSize?> Size(string name, string description) =>
        Valued<WindowSize?>(name, "WxH", description, (text, result) =>
        {
            var parts = text.Split('x', 'X');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0 && w <= MaxWindowSide
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0 && h <= MaxWindowSide)
            {
                return new WindowSize(w, h);
            }
            result.AddError($"{name} needs a size such as 1280x720, not '{text}'.");
            return null;
        });

    // Zero-or-more so that a missing value and a repeat reach the parser, which words them like every other mistake;
    // a single occurrence still takes one value only.
    private static Option<T> Valued<T>(string name, string helpName, string description, Func<string, ArgumentResult, T> read)
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrMore };
        option.CustomParser = result =>
        {
            if (result.Parent is OptionResult { IdentifierTokenCount: > 1 })
            {
                result.AddError($"{name} given twice.");
                return default!;
            }
            if (result.Tokens.Count == 0)
            {
                result.AddError($"{name} needs a value.");
                return default!;
            }
            return read(result.Tokens[0].Value, result);
        };
        return option;
    }

    private static void RefuseRepeats(OptionResult result)
    {
        if (result.IdentifierTokenCount > 1)
            result.AddError($"{result.Option.Name} given twice.");
    }
}

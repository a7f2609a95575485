using Microsoft.Extensions.Configuration;

namespace StackSiege.CommandLine;

/// <summary>
/// Settings given on the command line as --Section:Key=Value: the words the parser does not know as options.
/// The configuration library reads each word; a word it does not read as one setting is an unknown argument.
/// </summary>
public static class SettingArguments
{
    /// <summary>The settings in <paramref name="words"/>; a mistake is a <see cref="CommandLineException"/>.</summary>
    public static IReadOnlyDictionary<string, string> Read(IEnumerable<string> words)
    {
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var word in words)
        {
            var (key, value) = ReadOne(word) ?? throw new CommandLineException($"Unknown argument '{word}'.");
            // An empty value would read as the setting's default, hiding the mistake.
            if (string.IsNullOrWhiteSpace(value))
                throw new CommandLineException($"--{key} needs a value after '='.");
            if (!settings.TryAdd(key, value))
                throw new CommandLineException($"--{key} given twice.");
        }
        return settings;
    }

    // Only the --Section:Key=Value form: the library would also take "key=value" and "/key value", which the
    // program never offered, and a setting always lives in a section.
    private static (string Key, string Value)? ReadOne(string word)
    {
        if (!word.StartsWith("--", StringComparison.Ordinal) || !word.Contains('='))
            return null;
        var pairs = new ConfigurationBuilder().AddCommandLine([word]).Build().AsEnumerable()
            .Where(pair => pair.Value is not null)
            .ToList();
        if (pairs is not [var pair] || !pair.Key.Contains(':') || pair.Key.StartsWith(':') || pair.Key.EndsWith(':'))
            return null;
        return (pair.Key, pair.Value!);
    }
}

using Microsoft.Extensions.Configuration;

namespace StackSiege.Settings;

/// <summary>
/// The settings of a run, later sources winning: appsettings.json beside the executable, the user's
/// $XDG_CONFIG_HOME/StackSiege/appsettings.json (where secrets such as Gm:SecretKey belong, never in the
/// repository), STACKSIEGE_-prefixed environment variables, then --Section:Key=Value arguments.
/// </summary>
public static class AppConfiguration
{
    public const string EnvironmentPrefix = "STACKSIEGE_";

    public static IConfigurationRoot Build(IReadOnlyDictionary<string, string> commandLineSettings, string? baseDirectory = null)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(UserConfigFolder(), "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLineSettings.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
        return builder.Build();
    }

    /// <summary>$XDG_CONFIG_HOME/StackSiege, else ~/.config/StackSiege.</summary>
    public static string UserConfigFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : xdg;
        return Path.Combine(root, "StackSiege");
    }
}

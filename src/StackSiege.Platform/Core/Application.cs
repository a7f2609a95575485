namespace StackSiege.Platform.Core;

/// <summary>Process-wide facts about the running application, set by the host at start-up.</summary>
public static partial class Application
{
    private static string _persistentDataPath = DefaultDataPath();

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set => _persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>The XDG data folder: $XDG_DATA_HOME/StackSiege, else ~/.local/share/StackSiege.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.TrimEndingDirectorySeparator(Path.Combine(root, "StackSiege"));
    }
}

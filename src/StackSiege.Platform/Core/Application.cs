namespace StackSiege.Platform.Core;

/// <summary>Facts about the running application, each reaching the current world.</summary>
public static partial class Application
{
    // Code that runs without a world (tests, tools) keeps its folder per thread, so parallel tests stay apart.
    [ThreadStatic]
    private static string? _threadDataPath;

    /// <summary>
    /// The persistent data folder, without a trailing separator: the current world's
    /// (<see cref="PersistentDataFolder"/>), else the one this thread set without a world, else <see cref="DefaultDataPath"/>.
    /// Setting it gives the current world its folder, or this thread when no world is current.
    /// </summary>
    public static string PersistentDataPath
    {
        get => World.Current?.Services.Get<PersistentDataFolder>()?.Path ?? _threadDataPath ?? DefaultDataPath();
        set
        {
            var folder = new PersistentDataFolder(value);
            if (World.Current is { } world)
                world.Services.Set(folder);
            else
                _threadDataPath = folder.Path;
        }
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

namespace StackSiege.Platform.Core;

/// <summary>A world's persistent data folder (saves, preferences, the log), as a world service.</summary>
public sealed class PersistentDataFolder
{
    public PersistentDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
    }

    /// <summary>The full path, without a trailing separator.</summary>
    public string Path { get; }
}

namespace StackSiege.Game.Save;

/// <summary>The state of one save file, for tools that report on the save (the game itself never needs it).</summary>
public sealed class SaveFileStatus
{
    internal SaveFileStatus(string path) => Path = path;

    public string Path { get; }

    public SaveFileLoad Load { get; internal set; }

    /// <summary>Why a damaged, unreadable or misplaced file could not be read.</summary>
    public string? Problem { get; internal set; }

    /// <summary>Where a damaged file was kept; null when it was not damaged or could not be moved.</summary>
    public string? KeptAsPath { get; internal set; }

    /// <summary>Why the last write failed; null once a write has succeeded or when none was made.</summary>
    public string? WriteError { get; internal set; }
}

namespace StackSiege.Game.Flow.Save;

/// <summary>What became of a save file when it was loaded at the first save operation.</summary>
public enum SaveFileLoad
{
    /// <summary>There was no file; the defaults are in use.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Loaded,

    /// <summary>The file could not be read as its record; it was set aside (when possible) and the defaults are in use.</summary>
    Damaged,
}

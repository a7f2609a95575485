namespace StackSiege.Game.Save;

/// <summary>What became of a save file when it was loaded at the first save operation.</summary>
public enum SaveFileLoad
{
    /// <summary>There was no file; the defaults are in use.</summary>
    Missing,

    /// <summary>The file was read.</summary>
    Loaded,

    /// <summary>The file could not be read as its record; it was set aside (when possible) and the defaults are in use.</summary>
    Damaged,

    /// <summary>
    /// The file is there but could not be opened (permissions, an I/O error). It is left where it is, the defaults
    /// are in use, and this run does not write over it.
    /// </summary>
    Unreadable,

    /// <summary>A folder stands where the file should be; it is left alone and the defaults are in use.</summary>
    NotAFile,
}

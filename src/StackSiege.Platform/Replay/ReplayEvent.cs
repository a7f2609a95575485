namespace StackSiege.Platform.Replay;

/// <summary>What reaches the world between frames, as a recording keeps it (one byte each).</summary>
public enum ReplayEvent : byte
{
    Resumed = 0,
    Paused = 1,
    FocusLost = 2,
    FocusGained = 3,
    ProgressReset = 4,

    /// <summary>The screen's size or the interface scale changed: width and height (varints) and the scale (a float) follow.</summary>
    Display = 5,
}

namespace StackSiege.Platform.Replay;

/// <summary>What reaches the world between frames, as a recording keeps it (one byte each).</summary>
public enum ReplayEvent : byte
{
    Resumed = 0,
    Paused = 1,
    FocusLost = 2,
    FocusGained = 3,
    ProgressReset = 4,
}

namespace StackSiege.Platform.Replay;

/// <summary>Where a replay first parted from its recording: the second whose state hash differed.</summary>
public sealed record ReplayDrift(long Second, int Frame, uint Recorded, uint Replayed);

namespace StackSiege.Platform.Replay;

/// <summary>A file of the data folder as it stood when the recording began (a save file, the preferences).</summary>
public sealed record ReplayFile(string Name, byte[] Data);

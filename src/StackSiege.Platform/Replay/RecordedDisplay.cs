namespace StackSiege.Platform.Replay;

/// <summary>The screen's size and the interface scale as a recorded frame saw them.</summary>
internal readonly record struct RecordedDisplay(int Width, int Height, float InterfaceScale);

namespace StackSiege.CommandLine;

/// <summary>A window size from the command line, in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height);

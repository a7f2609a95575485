namespace StackSiege.TestKit;

/// <summary>A stepping loop passed its frame cap: what it waited for never happened.</summary>
public sealed class FrameCapException(string message) : Exception(message);

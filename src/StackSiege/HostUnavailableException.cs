namespace StackSiege;

/// <summary>The host the command line asked for cannot run here (no display for a window); the message says why.</summary>
public sealed class HostUnavailableException(string message) : Exception(message);

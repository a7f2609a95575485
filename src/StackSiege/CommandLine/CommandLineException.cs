namespace StackSiege.CommandLine;

/// <summary>A command line the program cannot run with; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);

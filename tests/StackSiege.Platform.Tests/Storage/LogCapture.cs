/*
 * Collects log lines in a list by standing in as the calling thread's sink until disposed, so it
 * must be created and disposed on the same thread.
 */
using StackSiege.Platform.Logging;

namespace StackSiege.Platform.Tests.Storage;

/// <summary>Captures this thread's platform log lines while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink, not this
    /// one.
    /// </summary>
    private readonly ILogSink? _previous = Debug.ThreadSink;

    public LogCapture() => Debug.ThreadSink = this;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public void Write(LogLevel level, string text) => Lines.Add((level, text));

    public void Dispose() => Debug.ThreadSink = _previous;
}

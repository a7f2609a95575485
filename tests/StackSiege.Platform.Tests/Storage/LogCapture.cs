/*
 * Takes over the calling thread's log sink on construction and puts the earlier one back on
 * disposal, so captures can nest if they are disposed in reverse order on the thread that made
 * them.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Platform.Tests.Storage;

/// <summary>Captures this thread's platform log lines while alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the sink before it is
    /// replaced.
    /// </summary>
    private readonly ILogSink? _previous = Debug.ThreadSink;

    public LogCapture() => Debug.ThreadSink = this;

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public void Write(LogLevel level, string text) => Lines.Add((level, text));

    public void Dispose() => Debug.ThreadSink = _previous;
}

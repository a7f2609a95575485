/*
 * Appends each written line, with its level, to an in-memory list in call order.
 */
using StackSiege.Platform.Logging;

namespace StackSiege.Platform.Tests.Navigation;

internal sealed class RecordingLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Write(LogLevel level, string text) => Lines.Add((level, text));
}

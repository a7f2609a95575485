/*
 * Collects log lines in memory, in the order they are written, so that a test can assert on level
 * and text afterwards.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Platform.Tests.Navigation;

internal sealed class RecordingLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Write(LogLevel level, string text) => Lines.Add((level, text));
}

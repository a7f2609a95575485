/*
 * Pairs a level with its text, printed like "[Error] text".
 */
using StackSiege.Platform.Logging;

namespace StackSiege.TestKit;

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

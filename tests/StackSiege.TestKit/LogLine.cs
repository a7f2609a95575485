/*
 * Pairs a message with its level, compared by value, and prints as, for example, "[Error] text".
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.TestKit;

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/*
 * Ranks log lines by rising severity, the order ConsoleLogSink's minimum test relies on.
 */
namespace StackSiege.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

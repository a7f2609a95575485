/*
 * Names three severities whose numeric values rise from Info to Error.
 */
namespace StackSiege.Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

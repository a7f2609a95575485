namespace StackSiege.Platform.Logging;

/// <summary>
/// The platform log. Lines go to <see cref="ThreadSink"/> when one is set on the calling thread
/// (tests capture their own lines that way, even when they run in parallel), else to <see cref="Sink"/>.
/// </summary>
public static class Debug
{
    [ThreadStatic]
    private static ILogSink? _threadSink;

    public static ILogSink Sink { get; set; } = new ConsoleLogSink();

    public static ILogSink? ThreadSink
    {
        get => _threadSink;
        set => _threadSink = value;
    }

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>A line for the log file that the terminal shows only when verbose (see <see cref="ILogSink"/>).</summary>
    public static void Write(LogLevel level, string text, bool offTerminal)
    {
        var sink = _threadSink ?? Sink;
        sink.Write(level, text, offTerminal);
    }

    private static void Write(LogLevel level, object? message)
    {
        var sink = _threadSink ?? Sink;
        sink.Write(level, message?.ToString() ?? "Null");
    }
}

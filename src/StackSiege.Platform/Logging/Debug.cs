namespace StackSiege.Platform.Logging;

/// <summary>
/// The platform log. Lines go to <see cref="ThreadSink"/> when one is set on the calling thread
/// (tests capture their own lines that way, even when they run in parallel), else to the current world's
/// <see cref="ILogSink"/> service (a run's Player.log), else to the terminal.
/// </summary>
public static class Debug
{
    [ThreadStatic]
    private static ILogSink? _threadSink;

    private static readonly ConsoleLogSink Terminal = new();

    /// <summary>Where a line written here now goes; work that logs from another thread takes it along.</summary>
    public static ILogSink Sink => _threadSink ?? World.Current?.Services.Get<ILogSink>() ?? Terminal;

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
        Sink.Write(level, text, offTerminal);
    }

    private static void Write(LogLevel level, object? message)
    {
        Sink.Write(level, message?.ToString() ?? "Null");
    }
}

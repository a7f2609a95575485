namespace StackSiege.Platform.Logging;

/// <summary>Information to standard output, warnings and errors to standard error; lines below <see cref="Minimum"/> are left out.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    // Standard output and error often share one terminal: one write per line, one line at a time, so two lines
    // from different threads or streams never run together.
    private static readonly object Gate = new();

    public LogLevel Minimum { get; } = minimum;

    public void Write(LogLevel level, string text, bool offTerminal)
    {
        if (offTerminal && Minimum > LogLevel.Info)
            return;
        Write(level, text);
    }

    public void Write(LogLevel level, string text)
    {
        if (level < Minimum)
            return;
        var line = text + Environment.NewLine;
        lock (Gate)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.Write(line);
            writer.Flush();
        }
    }
}

namespace StackSiege.Platform.Logging;

/// <summary>Information to standard output, warnings and errors to standard error; lines below <see cref="Minimum"/> are left out.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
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
        if (level == LogLevel.Info)
            Console.Out.WriteLine(text);
        else
            Console.Error.WriteLine(text);
    }
}

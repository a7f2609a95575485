namespace StackSiege.Platform.Logging;

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Info)
            Console.Out.WriteLine(text);
        else
            Console.Error.WriteLine(text);
    }
}

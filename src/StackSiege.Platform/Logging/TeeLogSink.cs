namespace StackSiege.Platform.Logging;

/// <summary>Every line to both sinks, the first one first.</summary>
public sealed class TeeLogSink(ILogSink first, ILogSink second) : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        first.Write(level, text);
        second.Write(level, text);
    }

    public void Write(LogLevel level, string text, bool offTerminal)
    {
        first.Write(level, text, offTerminal);
        second.Write(level, text, offTerminal);
    }
}

namespace StackSiege.Platform.Logging;

/// <summary>Receives every line written to the platform log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>
    /// A line the terminal shows only when it shows everything (a retry's details while a peer is
    /// away); every other sink takes it as any line.
    /// </summary>
    void Write(LogLevel level, string text, bool offTerminal) => Write(level, text);
}

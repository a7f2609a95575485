using StackSiege.Platform.Logging;

namespace StackSiege;

/// <summary>
/// The platform log of a run: every line to "Player.log" in the data folder (the previous run's kept as
/// "Player-prev.log"), warnings and errors to the terminal, or every line there too when verbose. A line repeated
/// at once is written once and then counted, in both places. Disposing it puts the earlier log sink back.
/// </summary>
public sealed class PlayerLog : IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    private readonly ILogSink _previous;
    private readonly RepeatCollapsingLogSink _sink;
    private readonly FileLogSink? _file;

    private PlayerLog(ILogSink previous, RepeatCollapsingLogSink sink, FileLogSink? file)
    {
        _previous = previous;
        _sink = sink;
        _file = file;
    }

    /// <summary>The log file's path, or null when the data folder could not take it.</summary>
    public string? FilePath => _file?.Path;

    public static PlayerLog Install(string dataFolder, bool verbose, TextWriter stderr)
    {
        var terminal = new ConsoleLogSink(verbose ? LogLevel.Info : LogLevel.Warning);
        FileLogSink? file = null;
        try
        {
            file = FileLogSink.Open(Path.Combine(dataFolder, FileName), Path.Combine(dataFolder, PreviousFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"stacksiege: no log file in {dataFolder} ({e.Message}); warnings and errors still show here.");
        }

        var sink = new RepeatCollapsingLogSink(file is null ? terminal : new TeeLogSink(file, terminal));
        var log = new PlayerLog(Debug.Sink, sink, file);
        Debug.Sink = sink;
        return log;
    }

    public void Dispose()
    {
        // Another run in the same process may have put its own sink in since.
        if (ReferenceEquals(Debug.Sink, _sink))
            Debug.Sink = _previous;
        _sink.Flush();
        _file?.Dispose();
    }
}

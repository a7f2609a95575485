using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;

namespace StackSiege;

/// <summary>
/// The platform log of a run: every line to "Player.log" in the data folder (the previous run's kept as
/// "Player-prev.log"), warnings and errors to the terminal, or every line there too when verbose. A line repeated
/// at once is written once and then counted, in both places. It is its world's log (the world's <see cref="ILogSink"/>);
/// disposing it takes it off again.
/// </summary>
public sealed class PlayerLog : IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    private readonly World _world;
    private readonly RepeatCollapsingLogSink _sink;
    private readonly FileLogSink? _file;

    private PlayerLog(World world, RepeatCollapsingLogSink sink, FileLogSink? file)
    {
        _world = world;
        _sink = sink;
        _file = file;
    }

    /// <summary>The log file's path, or null when the data folder could not take it.</summary>
    public string? FilePath => _file?.Path;

    public static PlayerLog Install(World world, string dataFolder, bool verbose, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(world);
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
        world.Services.Set<ILogSink>(sink);
        return new PlayerLog(world, sink, file);
    }

    public void Dispose()
    {
        if (ReferenceEquals(_world.Services.Get<ILogSink>(), _sink))
            _world.Services.Set<ILogSink>(null);
        _sink.Flush();
        _file?.Dispose();
    }
}

namespace StackSiege.Platform.Core;

/// <summary>
/// A stopwatch on a world's real-time clock, so tests that move virtual time move it too. Without a
/// world it falls back to the process's monotonic clock.
/// </summary>
public sealed class PlatformStopwatch
{
    private readonly World? _world;
    private double _startedAt;
    private double _accumulated;

    public PlatformStopwatch() : this(World.Current)
    {
    }

    public PlatformStopwatch(World? world) => _world = world;

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);

    public double ElapsedSeconds => _accumulated + (IsRunning ? Now() - _startedAt : 0);

    public static PlatformStopwatch StartNew()
    {
        var watch = new PlatformStopwatch();
        watch.Start();
        return watch;
    }

    public void Start()
    {
        if (IsRunning)
            return;
        _startedAt = Now();
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        _accumulated += Now() - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        _accumulated = 0;
        _startedAt = Now();
        IsRunning = true;
    }

    private double Now() => _world?.RealtimeSeconds ?? System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}

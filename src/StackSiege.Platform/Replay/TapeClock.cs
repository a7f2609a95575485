namespace StackSiege.Platform.Replay;

/// <summary>
/// The world's real clock as a tape holds it: read once per frame, so real-time waits resume on the same frame
/// when the run is played back, however fast or slow the replay goes.
/// </summary>
public sealed class TapeClock : IRealtimeSource
{
    public double Seconds { get; internal set; }
}

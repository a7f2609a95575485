using System.Diagnostics;

namespace StackSiege.Platform.Core;

/// <summary>Real time as the wall clock measures it, from the moment this clock was made.</summary>
public sealed class WallClock : IRealtimeSource
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

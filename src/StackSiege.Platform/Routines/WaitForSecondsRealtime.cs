namespace StackSiege.Platform.Routines;

/// <summary>Yield to resume after this many seconds of real time (unaffected by the time scale). Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

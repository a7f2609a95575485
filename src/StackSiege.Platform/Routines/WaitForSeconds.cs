namespace StackSiege.Platform.Routines;

/// <summary>Yield to resume after this many seconds of scaled game time. Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

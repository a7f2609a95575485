namespace StackSiege.Platform.Haptics;

/// <summary>A device without haptics, set where a host would otherwise give its own (a replay of a headless run in the window).</summary>
public sealed class NoHaptics : IHaptics
{
    public void Play(HapticTypes type, bool allowFallbackVibration)
    {
    }
}

namespace StackSiege.Platform.Haptics;

/// <summary>A device's haptic feedback.</summary>
public interface IHaptics
{
    /// <summary>
    /// Plays one haptic. <paramref name="allowFallbackVibration"/> lets a device without that haptic vibrate
    /// plainly instead; otherwise such a device plays nothing.
    /// </summary>
    void Play(HapticTypes type, bool allowFallbackVibration);
}

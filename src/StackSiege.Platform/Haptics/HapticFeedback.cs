namespace StackSiege.Platform.Haptics;

/// <summary>
/// What game code calls to play a haptic. It goes to the current world's own service
/// (<c>world.Services.Set&lt;IHaptics&gt;</c>); without one, nothing plays, as on a device without haptics.
/// </summary>
public static class HapticFeedback
{
    /// <summary>The service a call in <paramref name="world"/> reaches, or null.</summary>
    public static IHaptics? ServiceFor(World? world) => world?.Services.Get<IHaptics>();

    public static void Play(HapticTypes type, bool allowFallbackVibration)
    {
        if ((uint)type > (uint)HapticTypes.None)
        {
            Debug.LogError($"Unknown haptic type {(int)type}; nothing was played.");
            return;
        }
        WorldServices.Resolve<IHaptics>(null)?.Play(type, allowFallbackVibration);
    }
}

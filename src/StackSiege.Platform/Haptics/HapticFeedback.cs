namespace StackSiege.Platform.Haptics;

/// <summary>
/// What game code calls to play a haptic. It goes to the current world's own service
/// (<c>world.Services.Set&lt;IHaptics&gt;</c>), else to the process-wide <see cref="Default"/>
/// (<see cref="WorldServices.Resolve{T}"/>); with neither, nothing plays, as on a device without haptics.
/// </summary>
public static class HapticFeedback
{
    private static IHaptics? _default;

    /// <summary>The service for worlds that have none of their own; null by default.</summary>
    public static IHaptics? Default
    {
        get => Volatile.Read(ref _default);
        set => Volatile.Write(ref _default, value);
    }

    /// <summary>The service a call in <paramref name="world"/> reaches, or null.</summary>
    public static IHaptics? ServiceFor(World? world) => world?.Services.Get<IHaptics>() ?? Default;

    public static void Play(HapticTypes type, bool allowFallbackVibration)
    {
        if ((uint)type > (uint)HapticTypes.None)
        {
            Debug.LogError($"Unknown haptic type {(int)type}; nothing was played.");
            return;
        }
        WorldServices.Resolve(Default)?.Play(type, allowFallbackVibration);
    }
}

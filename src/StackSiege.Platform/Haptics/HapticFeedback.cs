using StackSiege.Platform.Core;

namespace StackSiege.Platform.Haptics;

/// <summary>
/// What game code calls to play a haptic. It goes to the current world's service (installed with
/// <see cref="Install"/>), else to the process-wide <see cref="Default"/>; with neither, nothing plays, as on
/// a device without haptics.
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

    /// <summary>Gives <paramref name="world"/> its own haptics service, replacing any earlier one.</summary>
    public static void Install(World world, IHaptics service)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(service);
        var previous = world.GetSystem<IHaptics>();
        if (previous is not null)
            world.RemoveSystem(previous);
        world.AddSystem(service);
    }

    /// <summary>The service a call in <paramref name="world"/> reaches, or null.</summary>
    public static IHaptics? ServiceFor(World? world) => world?.GetSystem<IHaptics>() ?? Default;

    public static void Play(HapticTypes type, bool allowFallbackVibration)
    {
        if ((uint)type > (uint)HapticTypes.None)
        {
            Debug.LogError($"Unknown haptic type {(int)type}; nothing was played.");
            return;
        }
        ServiceFor(World.Current)?.Play(type, allowFallbackVibration);
    }
}

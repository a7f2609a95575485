namespace StackSiege.Platform.Core;

/// <summary>
/// A world's own engine services (preferences, device services, haptics), at most one per interface type.
/// Game code reaches a service through its facade (<c>PlayerPrefs</c>, <c>DeviceServices</c>,
/// <c>HapticFeedback</c>), and every facade follows the one rule of <see cref="Resolve{T}"/>: the current
/// world's own service first, then the process default.
/// </summary>
public sealed class WorldServices
{
    private static int _nextSlot;
    private object?[] _slots = [];

    /// <summary>The current world's own <typeparamref name="T"/>, else <paramref name="processDefault"/>.</summary>
    public static T? Resolve<T>(T? processDefault) where T : class => World.Current?.Services.Get<T>() ?? processDefault;

    /// <summary>This world's own <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    /// <summary>Gives this world its own <typeparamref name="T"/>, replacing any earlier one; null takes it away.</summary>
    public void Set<T>(T? service) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length)
            Array.Resize(ref _slots, slot + 1);
        _slots[slot] = service;
    }

    // One array index per service type, handed out on first use: a lookup is a bounds check and a cast.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }
}

namespace StackSiege.Platform.Core;

/// <summary>
/// A world's own services (preferences, device services, haptics, the log, the data folder, the save), at most
/// one per type. Code reaches a service through its facade (<c>PlayerPrefs</c>, <c>DeviceServices</c>,
/// <c>HapticFeedback</c>, <c>Debug</c>, <c>Application.PersistentDataPath</c>), and every facade follows one rule
/// (<see cref="Resolve{T}"/>): the current world's own service, else a built-in fallback that holds no state.
/// </summary>
public sealed class WorldServices
{
    private static int _nextSlot;
    private object?[] _slots = [];

    /// <summary>The current world's own <typeparamref name="T"/>, else <paramref name="fallback"/>.</summary>
    public static T? Resolve<T>(T? fallback) where T : class => World.Current?.Services.Get<T>() ?? fallback;

    /// <summary>This world's own <typeparamref name="T"/>, or null when it has none.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    /// <summary>This world's own <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } service)
            return service;
        var made = create();
        Set(made);
        return made;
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

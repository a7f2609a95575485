using System.Runtime.CompilerServices;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// A list that is cleared and refilled every frame. Capacity only grows, so once a scene has been
/// drawn at its largest the frames after it allocate nothing. Items are handed out by reference so
/// callers fill them in place instead of copying large structs around.
/// </summary>
public sealed class FrameList<T>
    where T : struct
{
    private T[] _items;

    public FrameList(int initialCapacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        _items = new T[Math.Max(initialCapacity, 1)];
    }

    public int Count { get; private set; }

    public int Capacity => _items.Length;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"index must be below the count {Count}");
            }

            return ref _items[index];
        }
    }

    public ReadOnlySpan<T> AsSpan() => new(_items, 0, Count);

    /// <summary>Appends a cleared item and returns it for filling.</summary>
    public ref T Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        ref var slot = ref _items[Count++];
        slot = default;
        return ref slot;
    }

    public void Add(in T item) => Add() = item;

    public void Clear()
    {
        // Strings left in old slots would otherwise stay reachable until overwritten.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(_items, 0, Count);
        }

        Count = 0;
    }
}

using System.Buffers;

namespace StackSiege.Tracker.Storage;

/// <summary>A growing list on pooled arrays, for the page's large passes over rows: its garbage would be megabytes a view.</summary>
internal sealed class PooledBuffer<T> : IDisposable
{
    private T[] _items = ArrayPool<T>.Shared.Rent(4096);

    public int Count { get; private set; }

    public Span<T> Items => _items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            var larger = ArrayPool<T>.Shared.Rent(Count * 2);
            Items.CopyTo(larger);
            ArrayPool<T>.Shared.Return(_items);
            _items = larger;
        }

        _items[Count++] = item;
    }

    public void Dispose()
    {
        ArrayPool<T>.Shared.Return(_items);
        _items = [];
        Count = 0;
    }
}

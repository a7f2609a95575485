namespace StackSiege.Platform.Core;

/// <summary>
/// The active components of one kind, in activation order. Removal keeps the order because "first
/// active camera" and widget draw order depend on it; lists stay small enough for that to be cheap.
/// </summary>
internal sealed class ActiveList<T> where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);
}

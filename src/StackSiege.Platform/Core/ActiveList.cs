namespace StackSiege.Platform.Core;

/// <summary>
/// The active components of one kind, in activation order. Removal keeps the order because "first
/// active camera" and widget draw order depend on it. A scene load adds a thousand renderers, so
/// membership is a set; a removal searches from the end, where the recently spawned ones sit.
/// </summary>
internal sealed class ActiveList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (_members.Add(item))
            _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_members.Remove(item))
            return;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], item))
            {
                _items.RemoveAt(i);
                return;
            }
        }
    }
}

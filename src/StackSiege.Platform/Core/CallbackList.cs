namespace StackSiege.Platform.Core;

/// <summary>
/// Behaviours that override one callback. Appends go to the end and removals only happen in
/// <see cref="Compact"/>, so a frame pass over a snapshot count stays valid while callbacks add or destroy.
/// </summary>
internal sealed class CallbackList
{
    private Behaviour[] _items = new Behaviour[16];
    private int _count;

    public CallbackList(Callback kind) => Kind = kind;

    public Callback Kind { get; }

    public int Count => _count;

    public Behaviour[] Items => _items;

    public void Add(Behaviour behaviour)
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = behaviour;
    }

    /// <summary>Drops destroyed behaviours, keeping the order of the rest.</summary>
    public void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (!b._destroyed)
                _items[kept++] = b;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }
}

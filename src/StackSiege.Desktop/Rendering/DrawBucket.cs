namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The frame's draws of one mesh in one pass, as indices into the frame's meshes with a sort key each, and where
/// their run starts in the instance buffer. Grows to the scene's size once, then allocates nothing.
/// </summary>
internal sealed class DrawBucket
{
    private int[] _items = new int[32];
    private float[] _keys = new float[32];

    public int Count { get; private set; }

    /// <summary>Where this bucket's instances start in the frame's instance buffer.</summary>
    public int First { get; set; }

    public int this[int k] => _items[k];

    public void Clear() => Count = 0;

    public void Add(int index, float key)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        _items[Count] = index;
        _keys[Count] = key;
        Count++;
    }

    /// <summary>Smallest key first.</summary>
    public void Sort() => Array.Sort(_keys, _items, 0, Count);
}

/*
 * Keeps the open cells of the A* search in two parallel arrays, an item and its key sharing one
 * index; Clear only resets Count, so grown arrays serve the next search.
 */
namespace StackSiege.Platform.Navigation;

/// <summary>Binary min-heap of cell indices by float key; duplicates allowed (stale entries are skipped by the caller).</summary>
internal sealed class NavMinHeap
{
    private int[] _items = new int[256];
    private float[] _keys = new float[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int item, float key)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }

        int i = Count++;
        // Larger parents slide down into the hole, so the new entry is written just once, after
        // the loop.
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_keys[parent] <= key) break;
            _items[i] = _items[parent];
            _keys[i] = _keys[parent];
            i = parent;
        }

        _items[i] = item;
        _keys[i] = key;
    }

    /// <summary>
    /// Call only while Count is above 0, as the search loop does.
    /// </summary>
    public int Pop()
    {
        int top = _items[0];
        int last = --Count;
        if (last > 0)
        {
            // The last entry refills the root: smaller children move up until its key fits.
            int item = _items[last];
            float key = _keys[last];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= last) break;
                if (child + 1 < last && _keys[child + 1] < _keys[child]) child++;
                if (_keys[child] >= key) break;
                _items[i] = _items[child];
                _keys[i] = _keys[child];
                i = child;
            }

            _items[i] = item;
            _keys[i] = key;
        }

        return top;
    }
}

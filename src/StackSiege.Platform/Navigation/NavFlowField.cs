namespace StackSiege.Platform.Navigation;

/// <summary>
/// Distances to one goal cell over the grid, shared by every agent heading there. It is grown lazily:
/// Dijkstra (a bucket queue, integer costs 10 straight / 14 diagonal) runs only until the cell an agent
/// asks about is settled, so a crowd near its target never pays for the far side of the level.
/// Each settled cell points to the neighbour one step closer to the goal.
/// </summary>
internal sealed class NavFlowField
{
    internal const int Straight = 10;
    internal const int Diagonal = 14;
    private const int BucketCount = Diagonal + 1;

    // Plain stacks rather than lists, and a cell's distance, parent and stamp side by side: the search
    // touches eight neighbours per cell, so one cache line per neighbour is what it costs.
    private readonly int[][] _buckets = new int[BucketCount][];
    private readonly int[] _bucketCounts = new int[BucketCount];
    private Cell[] _cells = [];
    private int _generation;
    private int _cursor;
    private int _pending;
    private NavGrid? _grid;

    public NavFlowField()
    {
        for (int i = 0; i < BucketCount; i++) _buckets[i] = new int[64];
    }

    public int GoalCell { get; private set; } = -1;

    public int GridVersion { get; private set; } = -1;

    /// <summary>Changes on every reset, so agents can tell their cached waypoint is from an older field.</summary>
    public int Generation => _generation;

    public long LastUsedFrame { get; set; }

    public void Reset(NavGrid grid, int goalCell)
    {
        _grid = grid;
        GoalCell = goalCell;
        GridVersion = grid.Version;
        int count = grid.CellCount;
        if (_cells.Length < count)
        {
            _cells = new Cell[count];
            _generation = 0;
        }

        _generation++;
        if (_generation >= int.MaxValue / 2 - 1)
        {
            for (int i = 0; i < _cells.Length; i++) _cells[i].Stamp = 0;
            _generation = 1;
        }

        Array.Clear(_bucketCounts);
        _cursor = 0;
        _cells[goalCell] = new Cell { Dist = 0, Next = goalCell, Stamp = _generation * 2 };
        Push(0, goalCell);
        _pending = 1;
    }

    /// <summary>Runs the search until <paramref name="cell"/> has its final distance; false when it cannot reach the goal.</summary>
    public bool EnsureSettled(int cell)
    {
        var cells = _cells;
        int settled = _generation * 2 + 1;
        if (cells[cell].Stamp == settled) return true;

        int seen = _generation * 2;
        var offsets = _grid!.DirOffset;
        var grid = _grid;
        while (_pending > 0)
        {
            int b = _cursor % BucketCount;
            if (_bucketCounts[b] == 0)
            {
                _cursor++;
                continue;
            }

            int current = _buckets[b][--_bucketCounts[b]];
            _pending--;
            ref Cell at = ref cells[current];
            if (at.Stamp == settled) continue;
            at.Stamp = settled;

            int d = at.Dist;
            int links = grid.LinksOf(current);
            for (int k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                int n = current + offsets[k];
                ref Cell neighbour = ref cells[n];
                int s = neighbour.Stamp;
                if (s == settled) continue;
                int nd = d + (k < 4 ? Straight : Diagonal);
                if (s == seen && nd >= neighbour.Dist) continue;
                neighbour.Dist = nd;
                neighbour.Next = current;
                neighbour.Stamp = seen;
                Push(nd % BucketCount, n);
                _pending++;
            }

            if (current == cell) return true;
        }

        return false;
    }

    /// <summary>The neighbour one step closer to the goal; only valid for a settled cell.</summary>
    public int NextOf(int cell) => _cells[cell].Next;

    /// <summary>Path cost in cells (straight step = 1); only valid for a settled cell.</summary>
    public float CostOf(int cell) => _cells[cell].Dist * (1f / Straight);

    private void Push(int bucket, int cell)
    {
        int count = _bucketCounts[bucket];
        var items = _buckets[bucket];
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            _buckets[bucket] = items;
        }

        items[count] = cell;
        _bucketCounts[bucket] = count + 1;
    }

    private struct Cell
    {
        public int Dist;
        public int Next;
        public int Stamp;
    }
}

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

    private readonly List<int>[] _buckets = new List<int>[BucketCount];
    private int[] _dist = [];
    private int[] _next = [];
    private int[] _stamp = [];
    private int _generation;
    private int _cursor;
    private int _pending;
    private NavGrid? _grid;

    public NavFlowField()
    {
        for (int i = 0; i < BucketCount; i++) _buckets[i] = new List<int>(64);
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
        if (_dist.Length < count)
        {
            _dist = new int[count];
            _next = new int[count];
            _stamp = new int[count];
            _generation = 0;
        }

        _generation++;
        if (_generation >= int.MaxValue / 2 - 1)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }

        for (int i = 0; i < BucketCount; i++) _buckets[i].Clear();
        _cursor = 0;
        _pending = 0;
        _dist[goalCell] = 0;
        _next[goalCell] = goalCell;
        _stamp[goalCell] = _generation * 2;
        _buckets[0].Add(goalCell);
        _pending = 1;
    }

    /// <summary>Runs the search until <paramref name="cell"/> has its final distance; false when it cannot reach the goal.</summary>
    public bool EnsureSettled(int cell)
    {
        int settled = _generation * 2 + 1;
        while (_stamp[cell] != settled)
        {
            if (!SettleNext()) return false;
        }

        return true;
    }

    /// <summary>The neighbour one step closer to the goal; only valid for a settled cell.</summary>
    public int NextOf(int cell) => _next[cell];

    /// <summary>Path cost in cells (straight step = 1); only valid for a settled cell.</summary>
    public float CostOf(int cell) => _dist[cell] * (1f / Straight);

    private bool SettleNext()
    {
        var grid = _grid!;
        int settled = _generation * 2 + 1;
        int seen = _generation * 2;
        var offsets = grid.DirOffset;
        while (_pending > 0)
        {
            var bucket = _buckets[_cursor % BucketCount];
            if (bucket.Count == 0)
            {
                _cursor++;
                continue;
            }

            int cell = bucket[^1];
            bucket.RemoveAt(bucket.Count - 1);
            _pending--;
            if (_stamp[cell] == settled) continue;
            _stamp[cell] = settled;

            int d = _dist[cell];
            int links = grid.LinksOf(cell);
            for (int k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                int n = cell + offsets[k];
                int s = _stamp[n];
                if (s == settled) continue;
                int nd = d + (k < 4 ? Straight : Diagonal);
                if (s == seen && nd >= _dist[n]) continue;
                _dist[n] = nd;
                _next[n] = cell;
                _stamp[n] = seen;
                _buckets[nd % BucketCount].Add(n);
                _pending++;
            }

            return true;
        }

        return false;
    }
}

using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// A* over the grid's links (8-connected, no corner cutting) followed by string pulling. Buffers are
/// kept between searches and cells are marked with a search stamp instead of being cleared, so a
/// warm search allocates nothing. Not thread-safe: one per simulation (or per caller).
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid _grid;
    private readonly NavMinHeap _open = new();
    private readonly List<int> _cells = new(256);
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _stamp = [];
    private int _search;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
    }

    public NavGrid Grid => _grid;

    /// <summary>Cell searches run so far (paths that needed no search, e.g. same cell, are not counted).</summary>
    public int SearchCount { get; private set; }

    /// <summary>
    /// Finds a smoothed path from <paramref name="start"/> toward <paramref name="destination"/>. The
    /// corners exclude the start and end at the destination, or at the nearest point reachable from
    /// the start when the destination is cut off or off the grid (status Partial). A start off the grid
    /// walks onto the nearest walkable cell first.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 destination, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        _grid.EnsureBuilt();
        if (!_grid.ResolveStart(start, out int startCell, out bool onGrid)) return NavPathStatus.Invalid;
        var status = _grid.ResolveGoal(_grid.RegionOf(startCell), destination, out int goalCell, out var goal);
        if (status == NavPathStatus.Invalid) return status;
        if (!FindCellPath(startCell, goalCell, _cells)) return NavPathStatus.Invalid;
        if (!onGrid)
        {
            start = _grid.CellCenter(startCell);
            corners.Add(start);
        }

        Smooth(start, startCell, _cells, goal, corners);
        return status;
    }

    /// <summary>Cells from start to goal inclusive; false when the goal is not reachable.</summary>
    internal bool FindCellPath(int startCell, int goalCell, List<int> path)
    {
        path.Clear();
        if (startCell == goalCell)
        {
            path.Add(startCell);
            return true;
        }

        if (_grid.RegionOf(startCell) != _grid.RegionOf(goalCell)) return false;
        SearchCount++;
        Prepare();
        int width = _grid.Width;
        int gx = goalCell % width, gz = goalCell / width;
        var offsets = _grid.DirOffset;
        int open = _search * 2, closed = _search * 2 + 1;

        _open.Clear();
        _g[startCell] = 0f;
        _parent[startCell] = -1;
        _stamp[startCell] = open;
        _open.Push(startCell, Heuristic(startCell % width, startCell / width, gx, gz));
        bool found = false;
        while (_open.Count > 0)
        {
            int cell = _open.Pop();
            if (_stamp[cell] == closed) continue;
            _stamp[cell] = closed;
            if (cell == goalCell)
            {
                found = true;
                break;
            }

            int links = _grid.LinksOf(cell);
            float g = _g[cell];
            for (int k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                int n = cell + offsets[k];
                int s = _stamp[n];
                if (s == closed) continue;
                float ng = g + (k < 4 ? 1f : Diagonal);
                if (s == open && ng >= _g[n]) continue;
                _g[n] = ng;
                _parent[n] = cell;
                _stamp[n] = open;
                _open.Push(n, ng + Heuristic(n % width, n / width, gx, gz));
            }
        }

        if (!found) return false;
        for (int c = goalCell; c >= 0; c = _parent[c]) path.Add(c);
        path.Reverse();
        return true;
    }

    /// <summary>
    /// Greedy string pulling: from each corner, skip ahead to the farthest path cell still in straight
    /// walkable sight, ending at <paramref name="goal"/>.
    /// </summary>
    internal void Smooth(Vector3 start, int startCell, List<int> cells, Vector3 goal, List<Vector3> corners)
    {
        Vector3 anchor = start;
        int anchorCell = startCell;
        int index = 0;
        int last = cells.Count - 1;
        while (true)
        {
            if (index == last || _grid.LineWalkable(anchorCell, anchor.X, anchor.Z, goal.X, goal.Z))
            {
                corners.Add(goal);
                return;
            }

            int reach = index + 1;
            for (int j = index + 2; j < last; j++)
            {
                var c = _grid.CellCenter(cells[j]);
                if (!_grid.LineWalkable(anchorCell, anchor.X, anchor.Z, c.X, c.Z)) break;
                reach = j;
            }

            index = reach;
            anchorCell = cells[reach];
            anchor = _grid.CellCenter(anchorCell);
            corners.Add(anchor);
        }
    }

    private void Prepare()
    {
        int count = _grid.CellCount;
        if (_g.Length < count)
        {
            _g = new float[count];
            _parent = new int[count];
            _stamp = new int[count];
            _search = 0;
        }

        _search++;
        if (_search >= int.MaxValue / 2 - 1)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int min = Math.Min(dx, dz), max = Math.Max(dx, dz);
        return (max - min) + Diagonal * min;
    }
}

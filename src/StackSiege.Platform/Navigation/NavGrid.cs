using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// The walkable grid over XZ: cells whose centre lies on an enabled area, minus cells within agent
/// radius of an enabled obstacle. Inputs change cheaply (they only mark the grid dirty); the next
/// <see cref="EnsureBuilt"/> rebuilds the whole grid and bumps <see cref="Version"/>, which is what
/// paths and shared fields key on. A full rebuild of a level-sized grid (200 x 120 cells) takes about
/// 0.7 ms, which is fine for a bridge switching on once, so there is no incremental scheme.
/// </summary>
public sealed partial class NavGrid
{
    // Direction k: 0..3 straight (+x, -x, +z, -z), 4..7 diagonal.
    internal static readonly int[] DirX = [1, -1, 0, 0, 1, 1, -1, -1];
    internal static readonly int[] DirZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly Dictionary<int, Entry<NavArea>> _areas = new();
    private readonly Dictionary<int, Entry<NavObstacle>> _obstacles = new();
    private readonly float _cellSize;
    private readonly float _invCellSize;

    private float[] _height = [];
    private byte[] _links = [];
    private int[] _component = [];
    private int[] _fillStack = [];
    private int[] _openRadius = [];
    private int _openRadiusVersion = -1;
    private readonly int[] _dirOffset = new int[8];

    public NavGrid(NavGridSettings? settings = null)
    {
        Settings = settings ?? NavGridSettings.Default;
        Settings.Validate();
        _cellSize = Settings.CellSize;
        _invCellSize = 1f / _cellSize;
    }

    public NavGridSettings Settings { get; }

    public float CellSize => _cellSize;

    /// <summary>Bumped by every rebuild; starts at 0 (never built).</summary>
    public int Version { get; private set; }

    /// <summary>Inputs changed since the last rebuild.</summary>
    public bool IsDirty { get; private set; } = true;

    public int Width { get; private set; }

    public int Depth { get; private set; }

    public int CellCount => Width * Depth;

    /// <summary>World X and Z of the grid's minimum corner.</summary>
    public Vector2 Origin { get; private set; }

    public int WalkableCellCount { get; private set; }

    /// <summary>Number of separate walkable regions (islands).</summary>
    public int RegionCount { get; private set; }

    public int AreaCount => _areas.Count;

    public int ObstacleCount => _obstacles.Count;

    internal ReadOnlySpan<int> DirOffset => _dirOffset;

    public void AddOrUpdateArea(NavArea area, bool enabled = true)
    {
        if (!IsFinite(area.Center) || !(area.HalfExtents.X >= 0f) || !(area.HalfExtents.Y >= 0f)
            || !float.IsFinite(area.HalfExtents.X) || !float.IsFinite(area.HalfExtents.Y) || !float.IsFinite(area.YawDegrees))
        {
            throw new ArgumentException($"Area {area.Id} has a non-finite centre, yaw or a negative/non-finite size.", nameof(area));
        }
        _areas[area.Id] = new Entry<NavArea>(area, enabled);
        IsDirty = true;
    }

    public bool RemoveArea(int id)
    {
        if (!_areas.Remove(id)) return false;
        IsDirty = true;
        return true;
    }

    /// <summary>Switches an area on or off (the bridge object activated or deactivated).</summary>
    /// <returns>False when no area has this id.</returns>
    public bool SetAreaEnabled(int id, bool enabled)
    {
        if (!_areas.TryGetValue(id, out var entry)) return false;
        if (entry.Enabled == enabled) return true;
        _areas[id] = entry with { Enabled = enabled };
        IsDirty = true;
        return true;
    }

    public bool ContainsArea(int id) => _areas.ContainsKey(id);

    public void AddOrUpdateObstacle(NavObstacle obstacle, bool enabled = true)
    {
        if (!IsFinite(obstacle.Center) || !float.IsFinite(obstacle.Radius) || obstacle.Radius < 0f
            || !float.IsFinite(obstacle.HalfExtents.X) || !float.IsFinite(obstacle.HalfExtents.Y)
            || obstacle.HalfExtents.X < 0f || obstacle.HalfExtents.Y < 0f || !float.IsFinite(obstacle.YawDegrees)
            || !float.IsFinite(obstacle.MinY) || !float.IsFinite(obstacle.MaxY) || obstacle.MaxY < obstacle.MinY)
        {
            throw new ArgumentException($"Obstacle {obstacle.Id} has a non-finite or negative size, or MaxY below MinY.", nameof(obstacle));
        }
        _obstacles[obstacle.Id] = new Entry<NavObstacle>(obstacle, enabled);
        IsDirty = true;
    }

    public bool RemoveObstacle(int id)
    {
        if (!_obstacles.Remove(id)) return false;
        IsDirty = true;
        return true;
    }

    /// <returns>False when no obstacle has this id.</returns>
    public bool SetObstacleEnabled(int id, bool enabled)
    {
        if (!_obstacles.TryGetValue(id, out var entry)) return false;
        if (entry.Enabled == enabled) return true;
        _obstacles[id] = entry with { Enabled = enabled };
        IsDirty = true;
        return true;
    }

    public bool ContainsObstacle(int id) => _obstacles.ContainsKey(id);

    /// <summary>Rebuilds when inputs changed since the last build.</summary>
    /// <returns>True when a rebuild happened.</returns>
    public bool EnsureBuilt()
    {
        if (!IsDirty) return false;
        Rebuild();
        return true;
    }

    public bool IsWalkable(Vector3 point) => TryGetCell(point.X, point.Z, out int cell) && IsCellWalkable(cell);

    /// <summary>Walking height at a point, when the point is over a walkable cell.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        if (TryGetCell(point.X, point.Z, out int cell) && IsCellWalkable(cell))
        {
            height = _height[cell];
            return true;
        }

        height = 0f;
        return false;
    }

    /// <summary>Closest walkable point to <paramref name="point"/> on any region.</summary>
    public bool TryFindNearestWalkable(Vector3 point, out Vector3 nearest)
    {
        if (FindNearestCell(point.X, point.Z, -1, out int cell))
        {
            nearest = ClampIntoCell(cell, point);
            return true;
        }

        nearest = point;
        return false;
    }

    /// <summary>Whether a walker can go straight from a to b over walkable cells (no corner cutting).</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) =>
        TryGetCell(a.X, a.Z, out int cell) && IsCellWalkable(cell) && LineWalkable(cell, a.X, a.Z, b.X, b.Z);

    /// <summary>Whether both points stand on walkable cells of the same region.</summary>
    public bool AreConnected(Vector3 a, Vector3 b) =>
        TryGetCell(a.X, a.Z, out int ca) && TryGetCell(b.X, b.Z, out int cb)
        && _component.Length > 0 && _component[ca] >= 0 && _component[ca] == _component[cb];

    /// <summary>The cell a walker at <paramref name="position"/> starts from: its own, or the nearest walkable one.</summary>
    internal bool ResolveStart(Vector3 position, out int cell, out bool onGrid)
    {
        if (TryGetCell(position.X, position.Z, out cell) && IsCellWalkable(cell))
        {
            onGrid = true;
            return true;
        }

        onGrid = false;
        return FindNearestCell(position.X, position.Z, -1, out cell);
    }

    /// <summary>
    /// Where a walker of <paramref name="region"/> should head for <paramref name="destination"/>: the
    /// destination itself when it lies in that region, else the nearest point of the region.
    /// </summary>
    internal NavPathStatus ResolveGoal(int region, Vector3 destination, out int goalCell, out Vector3 goal)
    {
        if (TryGetCell(destination.X, destination.Z, out goalCell) && _component[goalCell] == region && region >= 0)
        {
            goal = new Vector3(destination.X, _height[goalCell], destination.Z);
            return NavPathStatus.Complete;
        }

        if (region >= 0 && FindNearestCell(destination.X, destination.Z, region, out goalCell))
        {
            goal = ClampIntoCell(goalCell, destination);
            return NavPathStatus.Partial;
        }

        goalCell = -1;
        goal = destination;
        return NavPathStatus.Invalid;
    }

    /// <summary>A key for the cell a point falls in, valid off the grid too (for caching goal lookups).</summary>
    internal long CellKey(float x, float z)
    {
        long i = (long)MathF.Floor((x - Origin.X) * _invCellSize);
        long j = (long)MathF.Floor((z - Origin.Y) * _invCellSize);
        return (i << 32) ^ (j & 0xFFFFFFFFL);
    }

    internal bool TryGetCell(float x, float z, out int cell)
    {
        float fx = (x - Origin.X) * _invCellSize;
        float fz = (z - Origin.Y) * _invCellSize;
        if (fx >= 0f && fz >= 0f && fx < Width && fz < Depth)
        {
            cell = (int)fx + (int)fz * Width;
            return true;
        }

        cell = -1;
        return false;
    }

    internal bool IsCellWalkable(int cell) => _component[cell] >= 0;

    internal int RegionOf(int cell) => _component[cell];

    internal float HeightOf(int cell) => _height[cell];

    internal byte LinksOf(int cell) => _links[cell];

    internal bool HasLink(int cell, int dir) => (_links[cell] & (1 << dir)) != 0;

    /// <summary>
    /// The largest r such that every cell within r cells of <paramref name="cell"/> (both ways, diagonals
    /// included) is walkable with all eight links; -1 when the cell itself is not. Any straight line from
    /// a point in the cell to a point that close stays on such cells, so it is walkable without a walk.
    /// </summary>
    internal int OpenRadius(int cell)
    {
        if (_openRadiusVersion != Version)
            BuildOpenRadius();
        return _openRadius[cell];
    }

    internal Vector3 CellCenter(int cell)
    {
        int i = cell % Width;
        int j = cell / Width;
        return new Vector3(Origin.X + (i + 0.5f) * _cellSize, _height[cell], Origin.Y + (j + 0.5f) * _cellSize);
    }

    /// <summary>The point of a cell's square closest to <paramref name="point"/>, kept just inside.</summary>
    internal Vector3 ClampIntoCell(int cell, Vector3 point)
    {
        int i = cell % Width;
        int j = cell / Width;
        float inset = _cellSize * 0.01f;
        float minX = Origin.X + i * _cellSize + inset;
        float minZ = Origin.Y + j * _cellSize + inset;
        float x = Math.Clamp(point.X, minX, minX + _cellSize - 2f * inset);
        float z = Math.Clamp(point.Z, minZ, minZ + _cellSize - 2f * inset);
        return new Vector3(x, _height[cell], z);
    }

    /// <summary>
    /// Ring search outward from the point's cell for the walkable cell (of <paramref name="region"/>, or
    /// any when -1) whose centre is closest to the point. Stops as soon as no farther ring can beat it.
    /// </summary>
    internal bool FindNearestCell(float x, float z, int region, out int best)
    {
        best = -1;
        if (WalkableCellCount == 0) return false;

        float fx = (x - Origin.X) * _invCellSize - 0.5f;
        float fz = (z - Origin.Y) * _invCellSize - 0.5f;
        int ci = Math.Clamp((int)MathF.Round(fx), 0, Width - 1);
        int cj = Math.Clamp((int)MathF.Round(fz), 0, Depth - 1);
        // Distance (in cells) from the point to the clamped ring centre; a ring r cell is at least r - off away.
        float off = MathF.Sqrt((fx - ci) * (fx - ci) + (fz - cj) * (fz - cj));
        float bestD2 = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);

        for (int r = 0; r <= maxRing; r++)
        {
            float lower = r - off - 1f;
            if (best >= 0 && lower > 0f && lower * lower > bestD2) break;

            int i0 = ci - r, i1 = ci + r, j0 = cj - r, j1 = cj + r;
            for (int j = Math.Max(j0, 0); j <= Math.Min(j1, Depth - 1); j++)
            {
                bool edgeRow = j == j0 || j == j1;
                int step = edgeRow ? 1 : Math.Max(1, i1 - i0);
                for (int i = i0; i <= i1; i += step)
                {
                    if (i < 0 || i >= Width) continue;
                    int cell = i + j * Width;
                    int comp = _component[cell];
                    if (comp < 0 || (region >= 0 && comp != region)) continue;
                    float dx = i - fx, dz = j - fz;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < bestD2)
                    {
                        bestD2 = d2;
                        best = cell;
                    }
                }
            }
        }

        return best >= 0;
    }

    /// <summary>
    /// Walks the cells a segment crosses (every cell it touches) and requires a link between each pair,
    /// so a line through a blocked corner or up a wall fails.
    /// </summary>
    internal bool LineWalkable(int startCell, float ax, float az, float bx, float bz) =>
        LineWalkable(startCell, startCell % Width, startCell / Width, ax, az, bx, bz);

    /// <summary>
    /// <see cref="LineWalkable(int, float, float, float, float)"/> for a caller that knows the start cell's
    /// column <paramref name="i"/> and row <paramref name="j"/> (many lines from one start need no division).
    /// </summary>
    internal bool LineWalkable(int startCell, int i, int j, float ax, float az, float bx, float bz)
    {
        float fx = (bx - Origin.X) * _invCellSize;
        float fz = (bz - Origin.Y) * _invCellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return false;
        int ie = (int)fx, je = (int)fz;
        int endCell = ie + je * Width;
        if (startCell == endCell) return IsCellWalkable(endCell);

        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tDeltaX = sx != 0 ? _cellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? _cellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (Origin.X + (i + 1) * _cellSize - ax) / dx
            : sx < 0 ? (Origin.X + i * _cellSize - ax) / dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (Origin.Y + (j + 1) * _cellSize - az) / dz
            : sz < 0 ? (Origin.Y + j * _cellSize - az) / dz : float.PositiveInfinity;

        // The three directions this line can step in, looked up once.
        int dirX = DirIndex(sx, 0), dirZ = DirIndex(0, sz), dirXZ = DirIndex(sx, sz);
        byte[] links = _links;

        // Cross cell borders strictly before the end point; an end point lying on a border then
        // finishes in whichever of its cells the line arrives through.
        const float eps = 1e-5f;
        int cell = startCell;
        int guard = Math.Abs(ie - i) + Math.Abs(je - j) + 4;
        while (MathF.Min(tMaxX, tMaxZ) < 1f - eps)
        {
            if (--guard < 0) return false;
            int dir;
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) <= eps)
            {
                dir = dirXZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (diff < 0f)
            {
                dir = dirX;
                tMaxX += tDeltaX;
            }
            else
            {
                dir = dirZ;
                tMaxZ += tDeltaZ;
            }

            if (dir < 0 || (links[cell] & (1 << dir)) == 0) return false;
            cell += _dirOffset[dir];
        }

        return IsCellWalkable(cell);
    }

    internal static int DirIndex(int sx, int sz) => (sx, sz) switch
    {
        (1, 0) => 0,
        (-1, 0) => 1,
        (0, 1) => 2,
        (0, -1) => 3,
        (1, 1) => 4,
        (1, -1) => 5,
        (-1, 1) => 6,
        (-1, -1) => 7,
        _ => -1,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly record struct Entry<T>(T Value, bool Enabled);
}

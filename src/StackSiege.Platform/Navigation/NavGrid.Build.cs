/*
 * Turns areas and obstacles into three arrays indexed by i + j * Width: height, link bits and
 * region number, with negative infinity as the height of a cell nobody can walk on. Rebuild sets
 * the bounds first, then either copies a remembered result or stamps areas, cuts obstacles out,
 * links neighbours and labels regions, each stage reading what the one before left.
 * BuildOpenRadius stands apart: it derives clearance from finished links and regions, so it must
 * run after a rebuild.
 */
using System.Numerics;

namespace StackSiege.Platform.Navigation;

// Building: the whole grid from the enabled areas and obstacles, then its links and regions.
public sealed partial class NavGrid
{
    /// <summary>Builds the grid afresh from the enabled inputs and bumps <see cref="Version"/>.</summary>
    public void Rebuild()
    {
        ComputeBounds();
        int count = Width * Depth;
        if (_height.Length < count)
        {
            // The arrays only grow, so after a smaller level they are longer than the grid; loops
            // must stop at Width * Depth, not at the array's length. All four are replaced
            // together, which is why testing one length is enough.
            _height = new float[count];
            _links = new byte[count];
            _component = new int[count];
            _fillStack = new int[count];
        }

        // Offsets depend on Width, so they are refreshed even when the cells are copied below. At
        // Width 50 a step of +1, +1 adds 51 to the index.
        for (int k = 0; k < 8; k++) _dirOffset[k] = DirX[k] + DirZ[k] * Width;

        // Captured before rasterizing; the same object is the lookup key now and, after a miss,
        // the holder of the result.
        var inputs = new BuiltGrid(Settings, _areas, _obstacles);
        if (!BuiltGrid.TryReuse(inputs, this))
        {
            Array.Fill(_height, float.NegativeInfinity, 0, count);
            Array.Clear(_links, 0, count);
            Array.Fill(_component, -1, 0, count);
            // Areas must all be stamped before any obstacle is cut: obstacles are judged against
            // the final ground height, and an area stamped later would reopen a blocked cell.
            foreach (var entry in _areas.Values)
            {
                if (entry.Enabled) RasterizeArea(entry.Value);
            }

            foreach (var entry in _obstacles.Values)
            {
                if (entry.Enabled) RasterizeObstacle(entry.Value);
            }

            BuildLinks();
            LabelRegions();
            BuiltGrid.Keep(inputs, this);
        }

        IsDirty = false;
        // Raised after a copy too, since whatever was worked out from the previous cells no longer
        // belongs to this grid. NavFlowField notes this number on reset.
        Version++;
    }

    /// <summary>
    /// A grid is a function of its settings and its inputs' shapes, whatever ids they carry. A world that loads a
    /// level another world built before (a headless run or a benchmark playing it again) copies those cells
    /// instead of rasterizing the level anew. Inputs are compared in the order they were added; a different
    /// order only misses.
    /// </summary>
    private sealed class BuiltGrid
    {
        private const int Kept = 4;
        /// <summary>
        /// Newest use first, shared by every grid in the process; touch it only while holding its
        /// own lock.
        /// </summary>
        private static readonly List<BuiltGrid> Recent = new();

        private readonly NavGridSettings _settings;
        private readonly (NavArea Area, bool Enabled)[] _areas;
        private readonly (NavObstacle Obstacle, bool Enabled)[] _obstacles;
        private float[] _height = [];
        private byte[] _links = [];
        private int[] _component = [];
        private int _regions;
        private int _walkable;

        public BuiltGrid(NavGridSettings settings, Dictionary<int, Entry<NavArea>> areas, Dictionary<int, Entry<NavObstacle>> obstacles)
        {
            _settings = settings;
            _areas = new (NavArea, bool)[areas.Count];
            int i = 0;
            // Ids are zeroed so that equal shapes compare equal. Disabled entries stay in the key
            // with their flag, because a disabled area still stretches the bounds.
            foreach (var entry in areas.Values)
                _areas[i++] = (entry.Value with { Id = 0 }, entry.Enabled);
            _obstacles = new (NavObstacle, bool)[obstacles.Count];
            i = 0;
            foreach (var entry in obstacles.Values)
                _obstacles[i++] = (entry.Value with { Id = 0 }, entry.Enabled);
        }

        /// <summary>
        /// Needs bounds and array sizes set beforehand: equal inputs give equal Width and Depth, so
        /// the remembered length fits. Cells are copied rather than shared, because the grid
        /// overwrites its arrays in place on the next rebuild.
        /// </summary>
        public static bool TryReuse(BuiltGrid inputs, NavGrid grid)
        {
            lock (Recent)
            {
                for (int i = 0; i < Recent.Count; i++)
                {
                    var built = Recent[i];
                    if (!built.SameInputs(inputs))
                        continue;
                    int count = built._height.Length;
                    Array.Copy(built._height, grid._height, count);
                    Array.Copy(built._links, grid._links, count);
                    Array.Copy(built._component, grid._component, count);
                    grid.RegionCount = built._regions;
                    grid.WalkableCellCount = built._walkable;
                    // Moving a hit to the front makes the entry dropped by Keep the one unused for
                    // longest.
                    Recent.RemoveAt(i);
                    Recent.Insert(0, built);
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// A range on an array makes a new array, so later rebuilds cannot alter the remembered
        /// cells. Trimming to the cell count also lets TryReuse take the length as its copy count.
        /// </summary>
        public static void Keep(BuiltGrid inputs, NavGrid grid)
        {
            int count = grid.Width * grid.Depth;
            inputs._height = grid._height[..count];
            inputs._links = grid._links[..count];
            inputs._component = grid._component[..count];
            inputs._regions = grid.RegionCount;
            inputs._walkable = grid.WalkableCellCount;
            lock (Recent)
            {
                Recent.Insert(0, inputs);
                if (Recent.Count > Kept)
                    Recent.RemoveAt(Recent.Count - 1);
            }
        }

        private bool SameInputs(BuiltGrid other) =>
            _settings == other._settings
            && _areas.AsSpan().SequenceEqual(other._areas)
            && _obstacles.AsSpan().SequenceEqual(other._obstacles);
    }

    private void ComputeBounds()
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        // Disabled areas count too, so switching the bridge on keeps every cell index where it was.
        foreach (var entry in _areas.Values)
        {
            var a = entry.Value;
            GetExtents(a.HalfExtents, a.YawDegrees, out float ex, out float ez);
            minX = MathF.Min(minX, a.Center.X - ex);
            maxX = MathF.Max(maxX, a.Center.X + ex);
            minZ = MathF.Min(minZ, a.Center.Z - ez);
            maxZ = MathF.Max(maxZ, a.Center.Z + ez);
        }

        // Without areas the limits are still infinite and must not reach the arithmetic below. A 0
        // by 0 grid makes the later loops run zero times.
        if (_areas.Count == 0)
        {
            Width = 0;
            Depth = 0;
            Origin = Vector2.Zero;
            return;
        }

        // Snap to multiples of the cell size so equal inputs give equal cells, with one spare cell around.
        float ox = (MathF.Floor(minX * _invCellSize) - 1f) * _cellSize;
        float oz = (MathF.Floor(minZ * _invCellSize) - 1f) * _cellSize;
        Origin = new Vector2(ox, oz);
        // With cell size 0.5 and areas from X 0.2 to 3.2, the origin is -0.5 and 3.7 / 0.5 = 7.4
        // rounds up to 8, plus the spare makes 9 columns, reaching X 4.0.
        Width = (int)MathF.Ceiling((maxX - ox) * _invCellSize) + 1;
        Depth = (int)MathF.Ceiling((maxZ - oz) * _invCellSize) + 1;
    }

    private void RasterizeArea(in NavArea area)
    {
        GetExtents(area.HalfExtents, area.YawDegrees, out float ex, out float ez);
        GetAxes(area.YawDegrees, out float cos, out float sin);
        CellRange(area.Center.X - ex, area.Center.Z - ez, area.Center.X + ex, area.Center.Z + ez,
            out int i0, out int j0, out int i1, out int j1);
        float top = area.Center.Y;
        for (int j = j0; j <= j1; j++)
        {
            // Cells are sampled at their centre, hence the half; Origin.Y holds a world Z.
            float z = Origin.Y + (j + 0.5f) * _cellSize - area.Center.Z;
            for (int i = i0; i <= i1; i++)
            {
                float x = Origin.X + (i + 0.5f) * _cellSize - area.Center.X;
                // Turns the world offset back into the area's own axes. At yaw 90 this gives lx =
                // -z and lz = x, so an offset along world +X is measured against the local Z half
                // size.
                float lx = x * cos - z * sin;
                float lz = x * sin + z * cos;
                if (MathF.Abs(lx) > area.HalfExtents.X || MathF.Abs(lz) > area.HalfExtents.Y) continue;
                int cell = i + j * Width;
                // Where areas overlap the highest top wins, so the order of areas does not change
                // the heights.
                if (top > _height[cell]) _height[cell] = top;
            }
        }
    }

    private void RasterizeObstacle(in NavObstacle obstacle)
    {
        float inflate = Settings.AgentRadius;
        float ex, ez;
        float cos = 1f, sin = 0f;
        if (obstacle.Shape == NavObstacleShape.Circle)
        {
            ex = ez = obstacle.Radius + inflate;
        }
        else
        {
            GetExtents(obstacle.HalfExtents, obstacle.YawDegrees, out ex, out ez);
            ex += inflate;
            ez += inflate;
            GetAxes(obstacle.YawDegrees, out cos, out sin);
        }

        CellRange(obstacle.Center.X - ex, obstacle.Center.Z - ez, obstacle.Center.X + ex, obstacle.Center.Z + ez,
            out int i0, out int j0, out int i1, out int j1);
        float circleR = obstacle.Radius + inflate;
        for (int j = j0; j <= j1; j++)
        {
            float z = Origin.Y + (j + 0.5f) * _cellSize - obstacle.Center.Z;
            for (int i = i0; i <= i1; i++)
            {
                int cell = i + j * Width;
                float ground = _height[cell];
                if (float.IsNegativeInfinity(ground)) continue;
                // Only obstacles in the agent's way block: on ground 1 with step 0.4 and agent
                // height 2, one ending at 1.4 or lower is stepped over and one starting at 3 or
                // higher is walked under.
                if (obstacle.MaxY <= ground + Settings.StepHeight || obstacle.MinY >= ground + Settings.AgentHeight) continue;

                float x = Origin.X + (i + 0.5f) * _cellSize - obstacle.Center.X;
                bool blocked;
                if (obstacle.Shape == NavObstacleShape.Circle)
                {
                    blocked = x * x + z * z <= circleR * circleR;
                }
                else
                {
                    // Distance outside the box on each axis, zero within it, so the grown box has
                    // round corners. With half sizes 1 and radius 0.5, an offset of (1.4, 0) is
                    // blocked, but (1.4, 1.4) stays open since 0.32 exceeds 0.25.
                    float qx = MathF.Max(MathF.Abs(x * cos - z * sin) - obstacle.HalfExtents.X, 0f);
                    float qz = MathF.Max(MathF.Abs(x * sin + z * cos) - obstacle.HalfExtents.Y, 0f);
                    blocked = qx * qx + qz * qz <= inflate * inflate;
                }

                if (blocked) _height[cell] = float.NegativeInfinity;
            }
        }
    }

    private void BuildLinks()
    {
        int w = Width, d = Depth;
        float step = Settings.StepHeight;
        for (int j = 0; j < d; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int cell = i + j * w;
                float h = _height[cell];
                if (float.IsNegativeInfinity(h)) continue;
                int mask = 0;
                for (int k = 0; k < 4; k++)
                {
                    int ni = i + DirX[k], nj = j + DirZ[k];
                    if (ni < 0 || nj < 0 || ni >= w || nj >= d) continue;
                    float nh = _height[ni + nj * w];
                    // The height difference is taken without sign, so a straight link holds in
                    // both directions.
                    if (!float.IsNegativeInfinity(nh) && MathF.Abs(nh - h) <= step) mask |= 1 << k;
                }

                // A diagonal needs both sides of the corner open, from both ends: no corner cutting.
                for (int k = 4; k < 8; k++)
                {
                    // Bits 0 and 1 are the +X and -X links, 2 and 3 the +Z and -Z ones; this picks
                    // the two straight links beside the diagonal. Both being set also proves the
                    // diagonal neighbour lies inside the grid, so no edge test follows.
                    int kx = DirX[k] > 0 ? 0 : 1;
                    int kz = DirZ[k] > 0 ? 2 : 3;
                    if ((mask & (1 << kx)) == 0 || (mask & (1 << kz)) == 0) continue;
                    int ni = i + DirX[k], nj = j + DirZ[k];
                    float nh = _height[ni + nj * w];
                    if (float.IsNegativeInfinity(nh) || MathF.Abs(nh - h) > step) continue;
                    float hx = _height[ni + j * w], hz = _height[i + nj * w];
                    if (MathF.Abs(nh - hx) > step || MathF.Abs(nh - hz) > step) continue;
                    mask |= 1 << k;
                }

                _links[cell] = (byte)mask;
            }
        }
    }

    /// <summary>
    /// Distance in cells (diagonal steps counting one) to the nearest cell that is not walkable with all
    /// eight links, minus one: two raster passes of a distance transform. Worked out on first use after
    /// a rebuild, so rebuilding the grid does not pay for it.
    /// </summary>
    private void BuildOpenRadius()
    {
        int w = Width, d = Depth, count = w * d;
        if (_openRadius.Length < count)
            _openRadius = new int[count];
        var r = _openRadius;
        // Half the maximum, so adding one to a cell not yet reached cannot overflow.
        const int Far = int.MaxValue / 2;
        for (int c = 0; c < count; c++)
            r[c] = _component[c] >= 0 && _links[c] == 0xFF ? Far : 0;

        // This pass carries distances from lower indices, the next one from higher indices; the
        // second builds on the first's results, and both are needed to see obstacles on every
        // side.
        for (int j = 0; j < d; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int c = i + j * w;
                if (r[c] == 0) continue;
                int best = r[c];
                if (i > 0) best = Math.Min(best, r[c - 1] + 1);
                if (j > 0)
                {
                    best = Math.Min(best, r[c - w] + 1);
                    if (i > 0) best = Math.Min(best, r[c - w - 1] + 1);
                    if (i < w - 1) best = Math.Min(best, r[c - w + 1] + 1);
                }

                r[c] = best;
            }
        }

        for (int j = d - 1; j >= 0; j--)
        {
            for (int i = w - 1; i >= 0; i--)
            {
                int c = i + j * w;
                if (r[c] == 0) continue;
                int best = r[c];
                if (i < w - 1) best = Math.Min(best, r[c + 1] + 1);
                if (j < d - 1)
                {
                    best = Math.Min(best, r[c + w] + 1);
                    if (i < w - 1) best = Math.Min(best, r[c + w + 1] + 1);
                    if (i > 0) best = Math.Min(best, r[c + w - 1] + 1);
                }

                r[c] = best;
            }
        }

        // In a flat, open 7 by 7 grid the border lacks links and ends at -1, and the rings inside
        // it at 0, 1 and 2. A value n means all cells within n steps have eight links.
        for (int c = 0; c < count; c++)
            r[c]--;
        _openRadiusVersion = Version;
    }

    private void LabelRegions()
    {
        int count = Width * Depth;
        int regions = 0, walkable = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (_component[seed] >= 0 || float.IsNegativeInfinity(_height[seed])) continue;
            int top = 0;
            _fillStack[top++] = seed;
            // Marked when pushed, not when popped, so a cell enters the stack once and _fillStack
            // never needs more than one slot per cell.
            _component[seed] = regions;
            while (top > 0)
            {
                int cell = _fillStack[--top];
                walkable++;
                int links = _links[cell];
                // Straight links suffice: a diagonal exists only beside two straight ones, which
                // already join its ends through the corner cell.
                for (int k = 0; k < 4; k++)
                {
                    if ((links & (1 << k)) == 0) continue;
                    int n = cell + _dirOffset[k];
                    if (_component[n] >= 0) continue;
                    _component[n] = regions;
                    _fillStack[top++] = n;
                }
            }

            regions++;
        }

        RegionCount = regions;
        WalkableCellCount = walkable;
    }

    /// <summary>
    /// Both ends are inclusive and clamped to the grid. A box wholly outside yields a start beyond
    /// its end, such as 12 to 8 in a grid of 9 columns, and the caller's loop does nothing.
    /// </summary>
    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) * _invCellSize));
        j0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Y) * _invCellSize));
        i1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) * _invCellSize));
        j1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - Origin.Y) * _invCellSize));
    }

    private static void GetAxes(float yawDegrees, out float cos, out float sin)
    {
        float rad = yawDegrees * (MathF.PI / 180f);
        cos = MathF.Cos(rad);
        sin = MathF.Sin(rad);
    }

    /// <summary>
    /// Half sizes of the upright box around a turned rectangle: 2 by 1 becomes 1 by 2 at yaw 90 and
    /// about 2.12 each way at 45.
    /// </summary>
    private static void GetExtents(Vector2 half, float yawDegrees, out float ex, out float ez)
    {
        GetAxes(yawDegrees, out float cos, out float sin);
        float c = MathF.Abs(cos), s = MathF.Abs(sin);
        ex = c * half.X + s * half.Y;
        ez = s * half.X + c * half.Y;
    }
}

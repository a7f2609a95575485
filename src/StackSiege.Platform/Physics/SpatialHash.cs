using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Uniform grid over x/z hashed into a power-of-two bucket table. Distinct cells may share a bucket;
/// that only adds candidates, which the bounding-box test drops. Shapes spanning too many cells (a
/// level's floor) sit in a side list that every query returns, so they cost one entry, not thousands.
/// Each entry keeps the box it was inserted with, so a query can drop shapes that do not meet its box
/// without looking at them. Buffers grow to the largest population seen and are reused, so a warm
/// rebuild allocates nothing.
/// </summary>
internal sealed class SpatialHash
{
    private const int MaxCellsPerShape = 256;

    private readonly float _inverseCell;
    private int[] _heads = new int[1024];
    private int _mask = 1023;
    private int[] _entryShape = new int[1024];
    private int[] _entryNext = new int[1024];
    private int[] _entryBucket = new int[1024];
    private Vector3[] _entryMin = new Vector3[1024];
    private Vector3[] _entryMax = new Vector3[1024];
    private int _entryCount;

    // Oversized shapes are entries too, chained from this head instead of a bucket.
    private int _oversizedHead = -1;
    private int _oversizedCount;

    public SpatialHash(float cellSize)
    {
        _inverseCell = 1f / cellSize;
        Array.Fill(_heads, -1);
    }

    public int EntryCount => _entryCount;

    public void Clear(int expectedEntries)
    {
        int wanted = 1024;
        while (wanted < expectedEntries * 4)
        {
            wanted <<= 1;
        }

        if (_heads.Length < wanted)
        {
            _heads = new int[wanted];
            _mask = wanted - 1;
            Array.Fill(_heads, -1);
        }
        else if (_entryCount * 4 < _heads.Length)
        {
            // Few entries: resetting their buckets is cheaper than the whole table.
            for (int e = 0; e < _entryCount; e++)
            {
                if (_entryBucket[e] >= 0)
                {
                    _heads[_entryBucket[e]] = -1;
                }
            }
        }
        else
        {
            Array.Fill(_heads, -1);
        }

        _entryCount = 0;
        _oversizedHead = -1;
        _oversizedCount = 0;
    }

    /// <summary>Adds a shape under every cell its box meets; returns how many entries that took.</summary>
    public int Insert(int shapeId, Vector3 min, Vector3 max)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            int e = NewEntry(shapeId, min, max, -1);
            _entryNext[e] = _oversizedHead;
            _oversizedHead = e;
            _oversizedCount++;
            return 1;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int bucket = Bucket(x, z);
                int e = NewEntry(shapeId, min, max, bucket);
                _entryNext[e] = _heads[bucket];
                _heads[bucket] = e;
            }
        }

        return (int)cells;
    }

    /// <summary>The cells a box meets, worked out once for several hashes of the same cell size.</summary>
    public CellBox Cells(Vector3 min, Vector3 max)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        return new CellBox(x0, z0, x1, z1);
    }

    /// <summary>
    /// Appends once each shape whose cells meet the box: <paramref name="marks"/>[id] == <paramref name="mark"/>
    /// flags the ones already returned by this query.
    /// </summary>
    public void Query(in CellBox box, List<int> results, int[] marks, int mark) =>
        Query(box, new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity), results, marks, mark);

    /// <summary>
    /// Appends once each shape whose inserted box meets <paramref name="min"/>..<paramref name="max"/>
    /// (inclusive); <paramref name="box"/> holds the cells of that box. Marks as above.
    /// </summary>
    public void Query(in CellBox box, Vector3 min, Vector3 max, List<int> results, int[] marks, int mark)
    {
        if (_entryCount == 0)
        {
            return;
        }

        for (int e = _oversizedHead; e >= 0; e = _entryNext[e])
        {
            Visit(e, min, max, results, marks, mark);
        }

        if ((long)(box.X1 - box.X0 + 1) * (box.Z1 - box.Z0 + 1) > MaxCellsPerShape * 16L)
        {
            // A huge query box: walking every entry once is cheaper than walking its cells.
            for (int e = 0; e < _entryCount; e++)
            {
                Visit(e, min, max, results, marks, mark);
            }

            return;
        }

        int[] heads = _heads, next = _entryNext;
        for (int x = box.X0; x <= box.X1; x++)
        {
            for (int z = box.Z0; z <= box.Z1; z++)
            {
                for (int e = heads[Bucket(x, z)]; e >= 0; e = next[e])
                {
                    Visit(e, min, max, results, marks, mark);
                }
            }
        }
    }

    public void Query(Vector3 min, Vector3 max, List<int> results, int[] marks, int mark) =>
        Query(Cells(min, max), min, max, results, marks, mark);

    private void Visit(int e, Vector3 min, Vector3 max, List<int> results, int[] marks, int mark)
    {
        int id = _entryShape[e];
        if (marks[id] == mark)
        {
            return;
        }

        Vector3 lo = _entryMin[e], hi = _entryMax[e];
        if (min.X > hi.X || max.X < lo.X || min.Y > hi.Y || max.Y < lo.Y || min.Z > hi.Z || max.Z < lo.Z)
        {
            return;
        }

        marks[id] = mark;
        results.Add(id);
    }

    private int NewEntry(int shapeId, Vector3 min, Vector3 max, int bucket)
    {
        if (_entryCount == _entryShape.Length)
        {
            int size = _entryCount * 2;
            Array.Resize(ref _entryShape, size);
            Array.Resize(ref _entryNext, size);
            Array.Resize(ref _entryBucket, size);
            Array.Resize(ref _entryMin, size);
            Array.Resize(ref _entryMax, size);
        }

        int e = _entryCount++;
        _entryShape[e] = shapeId;
        _entryBucket[e] = bucket;
        _entryMin[e] = min;
        _entryMax[e] = max;
        return e;
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X);
        z0 = Cell(min.Z);
        x1 = Cell(max.X);
        z1 = Cell(max.Z);
    }

    private int Cell(float v)
    {
        // Clamped so absurd coordinates cannot overflow the cell arithmetic.
        float c = MathF.Floor(v * _inverseCell);
        return (int)Math.Clamp(c, -1_000_000f, 1_000_000f);
    }

    private int Bucket(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
            return (int)(h & (uint)_mask);
        }
    }

    /// <summary>An inclusive range of grid cells over x and z.</summary>
    public readonly record struct CellBox(int X0, int Z0, int X1, int Z1);
}

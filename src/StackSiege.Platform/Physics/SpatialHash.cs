using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Uniform grid over x/z hashed into a power-of-two bucket table. Distinct cells may share a bucket;
/// that only adds candidates, which the bounding-box test drops. Shapes spanning too many cells (a
/// level's floor) sit in a side list that every query returns, so they cost one entry, not thousands.
/// Buffers grow to the largest population seen and are reused, so a warm rebuild allocates nothing.
/// </summary>
internal sealed class SpatialHash
{
    private const int MaxCellsPerShape = 256;

    private readonly float _inverseCell;
    private int[] _heads = new int[1024];
    private int _mask = 1023;
    private int[] _entryShape = new int[1024];
    private int[] _entryNext = new int[1024];
    private int _entryCount;
    private readonly List<int> _oversized = new();

    public SpatialHash(float cellSize)
    {
        _inverseCell = 1f / cellSize;
        Array.Fill(_heads, -1);
    }

    public int EntryCount => _entryCount;

    public bool IsEmpty => _entryCount == 0 && _oversized.Count == 0;

    public void Clear(int expectedEntries)
    {
        int wanted = 1024;
        while (wanted < expectedEntries * 2)
        {
            wanted <<= 1;
        }

        if (_heads.Length < wanted)
        {
            _heads = new int[wanted];
            _mask = wanted - 1;
        }

        Array.Fill(_heads, -1);
        _entryCount = 0;
        _oversized.Clear();
    }

    /// <summary>Adds a shape under every cell its box meets; returns how many entries that took.</summary>
    public int Insert(int shapeId, Vector3 min, Vector3 max)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerShape)
        {
            _oversized.Add(shapeId);
            return 1;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (_entryCount == _entryShape.Length)
                {
                    Array.Resize(ref _entryShape, _entryCount * 2);
                    Array.Resize(ref _entryNext, _entryCount * 2);
                }

                int bucket = Bucket(x, z);
                _entryShape[_entryCount] = shapeId;
                _entryNext[_entryCount] = _heads[bucket];
                _heads[bucket] = _entryCount;
                _entryCount++;
            }
        }

        return (int)cells;
    }

    /// <summary>
    /// Appends each shape whose cells meet the box once: <paramref name="marks"/>[id] == <paramref name="mark"/>
    /// flags the ones already returned by this query.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<int> results, int[] marks, int mark) =>
        Query(Cells(min, max), results, marks, mark);

    /// <summary>The cells a box meets, worked out once for several hashes of the same cell size.</summary>
    public CellBox Cells(Vector3 min, Vector3 max)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        return new CellBox(x0, z0, x1, z1);
    }

    public void Query(in CellBox box, List<int> results, int[] marks, int mark)
    {
        for (int i = 0; i < _oversized.Count; i++)
        {
            int id = _oversized[i];
            if (marks[id] != mark)
            {
                marks[id] = mark;
                results.Add(id);
            }
        }

        if (_entryCount == 0)
        {
            return;
        }

        if ((long)(box.X1 - box.X0 + 1) * (box.Z1 - box.Z0 + 1) > MaxCellsPerShape * 16L)
        {
            // A huge query box: walking every bucket once is cheaper than walking its cells.
            for (int e = 0; e < _entryCount; e++)
            {
                int id = _entryShape[e];
                if (marks[id] != mark)
                {
                    marks[id] = mark;
                    results.Add(id);
                }
            }

            return;
        }

        int[] heads = _heads, shapes = _entryShape, next = _entryNext;
        for (int x = box.X0; x <= box.X1; x++)
        {
            for (int z = box.Z0; z <= box.Z1; z++)
            {
                for (int e = heads[Bucket(x, z)]; e >= 0; e = next[e])
                {
                    int id = shapes[e];
                    if (marks[id] != mark)
                    {
                        marks[id] = mark;
                        results.Add(id);
                    }
                }
            }
        }
    }

    /// <summary>An inclusive range of grid cells over x and z.</summary>
    public readonly record struct CellBox(int X0, int Z0, int X1, int Z1);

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
}

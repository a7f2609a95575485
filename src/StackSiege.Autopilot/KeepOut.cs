using System.Numerics;

namespace StackSiege.Autopilot;

/// <summary>
/// A box on the ground to walk around rather than through: the market while the stack on the back is meant for a
/// site, since walking in sells it. The level's map knows nothing of it, so a way that touches it is replaced by one
/// through a corner just outside it.
/// </summary>
public readonly struct KeepOut
{
    /// <summary>The player's body touches the box a little before its centre crosses the edge.</summary>
    public const float Touch = 0.7f;

    // Detour corners stand this far out, so walking between two of them stays clear of the box.
    private const float Clearance = 1.4f;

    private readonly Vector2 _min;
    private readonly Vector2 _max;

    public KeepOut(Vector3 min, Vector3 max)
    {
        _min = new Vector2(min.X, min.Z);
        _max = new Vector2(max.X, max.Z);
        Active = true;
    }

    public static KeepOut None => default;

    public bool Active { get; }

    public bool Contains(Vector3 point, float margin = 0f) =>
        point.X >= _min.X - margin && point.X <= _max.X + margin && point.Z >= _min.Y - margin && point.Z <= _max.Y + margin;

    /// <summary>One of the four corners to walk round the box by, at the height <paramref name="y"/>.</summary>
    public Vector3 Corner(int index, float y) => new(
        (index & 1) == 0 ? _min.X - Clearance : _max.X + Clearance,
        y,
        (index & 2) == 0 ? _min.Y - Clearance : _max.Y + Clearance);

    /// <summary>Whether the way from <paramref name="start"/> along <paramref name="corners"/> touches the box.</summary>
    public bool Crosses(Vector3 start, List<Vector3> corners)
    {
        var from = start;
        for (int i = 0; i < corners.Count; i++)
        {
            if (Crosses(from, corners[i], Touch))
                return true;
            from = corners[i];
        }
        return false;
    }

    /// <summary>Whether the straight way from <paramref name="a"/> to <paramref name="b"/> touches the box grown by <paramref name="margin"/>.</summary>
    public bool Crosses(Vector3 a, Vector3 b, float margin)
    {
        // Slabs: the part of the segment inside each axis's band, intersected.
        float enter = 0f, leave = 1f;
        return Clip(a.X, b.X - a.X, _min.X - margin, _max.X + margin, ref enter, ref leave)
            && Clip(a.Z, b.Z - a.Z, _min.Y - margin, _max.Y + margin, ref enter, ref leave);
    }

    private static bool Clip(float start, float delta, float low, float high, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-6f)
            return start >= low && start <= high;
        float t0 = (low - start) / delta, t1 = (high - start) / delta;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        leave = MathF.Min(leave, t1);
        return enter <= leave;
    }
}

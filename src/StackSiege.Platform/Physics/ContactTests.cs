using System.Numerics;
using System.Runtime.CompilerServices;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Narrow-phase tests. Spheres and capsules are both "a segment with a radius" (a sphere's segment
/// has zero length), which leaves three cases: round/round, round/box and box/box.
/// </summary>
internal static class ContactTests
{
    private const float Epsilon = 1e-6f;

    // World units, far above float rounding at level coordinates and far below any shape's size.
    private const float PlainSlack = 1e-3f;

    // Relative to the numbers summed: some hundred times a float's rounding, far below the plain slack.
    private const float CornerRounding = 1e-5f;

    /// <summary>
    /// Contact between A and B when they are closer than <paramref name="margin"/>; the normal points from B to A.
    /// </summary>
    public static bool Collide(PhysicsShape a, PhysicsShape b, float margin, out ShapeContact contact)
    {
        bool aBox = a.Kind == PhysicsShapeKind.Box;
        bool bBox = b.Kind == PhysicsShapeKind.Box;
        if (aBox && bBox)
        {
            return BoxBox(a, b, margin, out contact);
        }

        if (!aBox && !bBox)
        {
            return RoundRound(a.SegA, a.SegB, a.RadiusValue, b.SegA, b.SegB, b.RadiusValue, margin, out contact);
        }

        if (bBox)
        {
            return RoundBox(a.SegA, a.SegB, a.RadiusValue, b, margin, out contact);
        }

        bool hit = RoundBox(b.SegA, b.SegB, b.RadiusValue, a, margin, out contact);
        contact.Normal = -contact.Normal;
        return hit;
    }

    /// <summary>
    /// Whether A and B overlap with a positive depth: exactly what <see cref="Collide"/> with no margin says,
    /// answered without the full test when the pair is plainly apart or plainly inside each other (most
    /// trigger pairs, every step).
    /// </summary>
    public static bool Overlap(PhysicsShape a, PhysicsShape b)
    {
        bool aBox = a.Kind == PhysicsShapeKind.Box;
        bool bBox = b.Kind == PhysicsShapeKind.Box;
        if (aBox && bBox && SameAxes(a, b))
        {
            // Boxes turned alike (the pieces of one stack, face on face): the plain test never answers for
            // them, and the full one tests each shared face axis once.
            return BoxBox(a, b, 0f, out ShapeContact alike) && alike.Depth > 0f;
        }

        int plain = aBox == bBox
            ? (aBox ? PlainBoxBox(a, b) : 0)
            : aBox ? PlainRoundBox(b.SegA, b.SegB, b.RadiusValue, a) : PlainRoundBox(a.SegA, a.SegB, a.RadiusValue, b);
        if (plain != 0)
        {
            return plain > 0;
        }

        return Collide(a, b, 0f, out ShapeContact contact) && contact.Depth > 0f;
    }

    /// <summary>
    /// +1 when the full round/box test must find an overlap, -1 when it cannot, 0 when only it can tell.
    /// The full test takes the segment point of least signed distance it finds, never worse than the ends,
    /// so an end well inside the radius means an overlap; a box axis along which the whole segment stays
    /// further than the radius means none. <see cref="PlainSlack"/> keeps rounding out of both answers.
    /// </summary>
    private static int PlainRoundBox(Vector3 s0, Vector3 s1, float radius, PhysicsShape box)
    {
        if (Vector3.DistanceSquared(s0, s1) < Epsilon)
        {
            return 0;
        }

        Vector3 r0 = s0 - box.WorldCenter, r1 = s1 - box.WorldCenter;
        Vector3 h = box.Half;
        float apart = radius + PlainSlack;
        if (Beyond(Vector3.Dot(r0, box.Ax0), Vector3.Dot(r1, box.Ax0), h.X, apart)
            || Beyond(Vector3.Dot(r0, box.Ax1), Vector3.Dot(r1, box.Ax1), h.Y, apart)
            || Beyond(Vector3.Dot(r0, box.Ax2), Vector3.Dot(r1, box.Ax2), h.Z, apart))
        {
            return -1;
        }

        float within = radius - PlainSlack;
        return SignedDistance(box, s0) < within || SignedDistance(box, s1) < within ? 1 : 0;
    }

    private static bool Beyond(float l0, float l1, float half, float apart) =>
        MathF.Min(l0, l1) - half > apart || -half - MathF.Max(l0, l1) > apart;

    /// <summary>
    /// +1 when a corner or the centre of one box lies well inside the other, 0 otherwise. The inner box's
    /// shadow on any axis then shares at least <see cref="PlainSlack"/> with the outer one's, so every axis
    /// the full test tries overlaps and it must find an overlap.
    /// </summary>
    private static int PlainBoxBox(PhysicsShape a, PhysicsShape b) =>
        PointWellInside(a, b) || PointWellInside(b, a) ? 1 : 0;

    private static bool PointWellInside(PhysicsShape inner, PhysicsShape outer)
    {
        Vector3 hi = inner.Half;
        if (MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z)) <= PlainSlack)
        {
            return false;
        }

        Vector3 d = inner.WorldCenter - outer.WorldCenter;
        // The inner centre and its half axes in the outer box's frame, less the slack kept from its faces.
        Vector3 h = outer.Half - new Vector3(PlainSlack);
        Vector3 c = new(Vector3.Dot(d, outer.Ax0), Vector3.Dot(d, outer.Ax1), Vector3.Dot(d, outer.Ax2));
        if (Inside(c, h))
        {
            return true;
        }

        Vector3 u = Local(inner.Ax0 * hi.X, outer), v = Local(inner.Ax1 * hi.Y, outer), w = Local(inner.Ax2 * hi.Z, outer);
        if (CornersOutside(c, Vector3.Abs(u) + Vector3.Abs(v) + Vector3.Abs(w), h))
        {
            return false;
        }

        for (int corner = 0; corner < 8; corner++)
        {
            Vector3 p = c + ((corner & 1) == 0 ? u : -u) + ((corner & 2) == 0 ? v : -v) + ((corner & 4) == 0 ? w : -w);
            if (Inside(p, h))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether along one axis every corner (the centre plus or minus each half axis) stays at least the half size
    /// away, with room to spare for the rounding of the corner sums: then no corner is inside (boxes face on face).
    /// </summary>
    private static bool CornersOutside(Vector3 c, Vector3 reach, Vector3 h)
    {
        Vector3 ac = Vector3.Abs(c);
        Vector3 room = (ac + reach + Vector3.One) * CornerRounding;
        Vector3 nearest = ac - reach;
        return nearest.X >= h.X + room.X || nearest.Y >= h.Y + room.Y || nearest.Z >= h.Z + room.Z;
    }

    private static Vector3 Local(Vector3 direction, PhysicsShape box) =>
        new(Vector3.Dot(direction, box.Ax0), Vector3.Dot(direction, box.Ax1), Vector3.Dot(direction, box.Ax2));

    private static bool Inside(Vector3 p, Vector3 h) =>
        MathF.Abs(p.X) < h.X && MathF.Abs(p.Y) < h.Y && MathF.Abs(p.Z) < h.Z;

    public static bool RoundRound(
        Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb, float margin, out ShapeContact contact)
    {
        ClosestPointsOnSegments(a0, a1, b0, b1, out Vector3 pa, out Vector3 pb);
        Vector3 d = pa - pb;
        float distSq = d.LengthSquared();
        float reach = ra + rb + margin;
        contact = default;
        if (distSq > reach * reach)
        {
            return false;
        }

        float dist = MathF.Sqrt(distSq);
        // Centres on top of each other: any direction separates them; up keeps stacked things sane.
        Vector3 n = dist > Epsilon ? d / dist : Vector3.UnitY;
        contact.Normal = n;
        contact.Depth = ra + rb - dist;
        contact.Point = pb + n * rb;
        return true;
    }

    /// <summary>A round shape (segment + radius) against an oriented box; the normal points from the box.</summary>
    public static bool RoundBox(Vector3 s0, Vector3 s1, float radius, PhysicsShape box, float margin, out ShapeContact contact)
    {
        Vector3 p = Vector3.DistanceSquared(s0, s1) < Epsilon ? s0 : DeepestPoint(s0, s1, box);
        return SphereBox(p, radius, box, margin, out contact);
    }

    /// <summary>The point of the segment s0-s1 of least signed distance to the box, as the contact tests take it.</summary>
    internal static Vector3 DeepestPoint(Vector3 s0, Vector3 s1, PhysicsShape box) =>
        // What the search finds for a character standing on level ground, without the search.
        StandsAbove(s0, s1, box) ? Vector3.Lerp(s0, s1, 0f) : SearchDeepestPoint(s0, s1, box);

    internal static Vector3 SearchDeepestPoint(Vector3 s0, Vector3 s1, PhysicsShape box)
    {
        // The signed distance to a box is convex along a segment, so a golden-section search finds
        // the segment's deepest (or nearest) point without a case analysis of faces and edges.
        const float invPhi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - invPhi * (hi - lo), x2 = lo + invPhi * (hi - lo);
        float f1 = SignedDistance(box, Vector3.Lerp(s0, s1, x1));
        float f2 = SignedDistance(box, Vector3.Lerp(s0, s1, x2));
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - invPhi * (hi - lo);
                f1 = SignedDistance(box, Vector3.Lerp(s0, s1, x1));
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + invPhi * (hi - lo);
                f2 = SignedDistance(box, Vector3.Lerp(s0, s1, x2));
            }
        }

        float t = 0.5f * (lo + hi);
        // The ends are the likeliest minima (a capsule standing on a floor); never do worse than them.
        float ft = SignedDistance(box, Vector3.Lerp(s0, s1, t));
        float f0 = SignedDistance(box, s0);
        float fEnd = SignedDistance(box, s1);
        if (f0 <= ft && f0 <= fEnd)
        {
            t = 0f;
        }
        else if (fEnd < ft)
        {
            t = 1f;
        }

        return Vector3.Lerp(s0, s1, t);
    }

    /// <summary>
    /// An upright segment whose lower end lies above the top face of a box that is not tilted, well inside
    /// the face's outline. The signed distance is then the height over the face, so it grows along the
    /// segment; the search's last point lies at least a width of its final interval (some 3e-6 of the
    /// segment) above the lower end, more than rounding can undo, so the lower end wins the final comparison.
    /// </summary>
    internal static bool StandsAbove(Vector3 s0, Vector3 s1, PhysicsShape box)
    {
        if (s0.X != s1.X || s0.Z != s1.Z || box.Ax1 != Vector3.UnitY || box.Ax0.Y != 0f || box.Ax2.Y != 0f)
        {
            return false;
        }

        float rise = s1.Y - s0.Y;
        if (!(rise * 2.5e-6f > 4e-7f * (MathF.Abs(s0.Y) + MathF.Abs(s1.Y) + 1f)))
        {
            return false;
        }

        Vector3 rel = s0 - box.WorldCenter;
        Vector3 h = box.Half;
        return Vector3.Dot(rel, box.Ax1) - h.Y > 0f
            && MathF.Abs(Vector3.Dot(rel, box.Ax0)) < h.X - PlainSlack
            && MathF.Abs(Vector3.Dot(rel, box.Ax2)) < h.Z - PlainSlack;
    }

    public static bool SphereBox(Vector3 c, float radius, PhysicsShape box, float margin, out ShapeContact contact)
    {
        contact = default;
        Vector3 rel = c - box.WorldCenter;
        Vector3 h = box.Half;
        float lx = Vector3.Dot(rel, box.Ax0);
        float ly = Vector3.Dot(rel, box.Ax1);
        float lz = Vector3.Dot(rel, box.Ax2);
        float qx = Math.Clamp(lx, -h.X, h.X);
        float qy = Math.Clamp(ly, -h.Y, h.Y);
        float qz = Math.Clamp(lz, -h.Z, h.Z);
        float dx = lx - qx, dy = ly - qy, dz = lz - qz;
        float distSq = dx * dx + dy * dy + dz * dz;

        if (distSq > Epsilon * Epsilon)
        {
            float reach = radius + margin;
            if (distSq > reach * reach)
            {
                return false;
            }

            float dist = MathF.Sqrt(distSq);
            Vector3 surface = box.WorldCenter + box.Ax0 * qx + box.Ax1 * qy + box.Ax2 * qz;
            contact.Normal = (c - surface) / dist;
            contact.Depth = radius - dist;
            contact.Point = surface;
            return true;
        }

        // Centre inside the box: leave through the nearest face.
        float px = h.X - MathF.Abs(lx), py = h.Y - MathF.Abs(ly), pz = h.Z - MathF.Abs(lz);
        Vector3 n;
        float inside;
        if (py <= px && py <= pz)
        {
            n = ly >= 0 ? box.Ax1 : -box.Ax1;
            inside = py;
        }
        else if (px <= pz)
        {
            n = lx >= 0 ? box.Ax0 : -box.Ax0;
            inside = px;
        }
        else
        {
            n = lz >= 0 ? box.Ax2 : -box.Ax2;
            inside = pz;
        }

        contact.Normal = n;
        contact.Depth = radius + inside;
        contact.Point = c + n * inside;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal is the axis of least overlap.</summary>
    public static bool BoxBox(PhysicsShape a, PhysicsShape b, float margin, out ShapeContact contact) =>
        IsAxisAligned(a) && IsAxisAligned(b)
            ? AlignedBoxBox(a, b, margin, out contact)
            : OrientedBoxBox(a, b, margin, out contact);

    // Kept a call of its own: inlined into the pair loop, its fifteen axes slowed the whole loop down.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static bool OrientedBoxBox(PhysicsShape a, PhysicsShape b, float margin, out ShapeContact contact)
    {
        contact = default;
        Vector3 d = b.WorldCenter - a.WorldCenter;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;

        // B's face axes, when they are A's, would weigh the same overlaps again: they pass and change nothing.
        if (!TestAxis(a.Ax0, a, b, d, margin, 1f, ref best, ref bestAxis)
            || !TestAxis(a.Ax1, a, b, d, margin, 1f, ref best, ref bestAxis)
            || !TestAxis(a.Ax2, a, b, d, margin, 1f, ref best, ref bestAxis)
            || (!SameAxes(a, b)
                && (!TestAxis(b.Ax0, a, b, d, margin, 1f, ref best, ref bestAxis)
                    || !TestAxis(b.Ax1, a, b, d, margin, 1f, ref best, ref bestAxis)
                    || !TestAxis(b.Ax2, a, b, d, margin, 1f, ref best, ref bestAxis))))
        {
            return false;
        }

        // Edge axes only win when clearly better than a face axis: face normals give resting boxes a
        // steady up normal instead of flickering between near-equal edge directions.
        for (int i = 0; i < 3; i++)
        {
            Vector3 ai = i == 0 ? a.Ax0 : i == 1 ? a.Ax1 : a.Ax2;
            for (int j = 0; j < 3; j++)
            {
                Vector3 bj = j == 0 ? b.Ax0 : j == 1 ? b.Ax1 : b.Ax2;
                Vector3 axis = Vector3.Cross(ai, bj);
                float len = axis.Length();
                if (len < 1e-4f)
                {
                    continue;
                }

                if (!TestAxis(axis / len, a, b, d, margin, 1.05f, ref best, ref bestAxis))
                {
                    return false;
                }
            }
        }

        contact = Contact(a, d, best, bestAxis);
        return true;
    }

    // Two boxes on the world's axes (pieces and coins on level ground, floors, walls): every axis of the
    // oriented test is a world axis, so each overlap is a sum of half sizes less a centre distance. The
    // same overlaps are weighed in the same order, so the contact comes out bit for bit the same.
    internal static bool AlignedBoxBox(PhysicsShape a, PhysicsShape b, float margin, out ShapeContact contact)
    {
        contact = default;
        Vector3 d = b.WorldCenter - a.WorldCenter;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        Vector3 ha = a.Half, hb = b.Half;
        float ox = ha.X + hb.X - MathF.Abs(d.X);
        float oy = ha.Y + hb.Y - MathF.Abs(d.Y);
        float oz = ha.Z + hb.Z - MathF.Abs(d.Z);
        if (!Weigh(ox, Vector3.UnitX, margin, 1f, ref best, ref bestAxis)
            || !Weigh(oy, Vector3.UnitY, margin, 1f, ref best, ref bestAxis)
            || !Weigh(oz, Vector3.UnitZ, margin, 1f, ref best, ref bestAxis))
        {
            return false;
        }

        // The edge axes of two aligned boxes are world axes again, in the cross products' order and signs.
        Weigh(oz, EdgeXY, margin, 1.05f, ref best, ref bestAxis);
        Weigh(oy, EdgeXZ, margin, 1.05f, ref best, ref bestAxis);
        Weigh(oz, EdgeYX, margin, 1.05f, ref best, ref bestAxis);
        Weigh(ox, EdgeYZ, margin, 1.05f, ref best, ref bestAxis);
        Weigh(oy, EdgeZX, margin, 1.05f, ref best, ref bestAxis);
        Weigh(ox, EdgeZY, margin, 1.05f, ref best, ref bestAxis);
        contact = Contact(a, d, best, bestAxis);
        return true;
    }

    private static ShapeContact Contact(PhysicsShape a, Vector3 d, float best, Vector3 bestAxis)
    {
        Vector3 n = Vector3.Dot(bestAxis, d) > 0 ? -bestAxis : bestAxis;
        // A's vertex deepest into B: exact for a corner or face resting on a face, near enough otherwise.
        Vector3 ha = a.Half;
        return new ShapeContact
        {
            Normal = n,
            Depth = best,
            Point = a.WorldCenter
                - a.Ax0 * (MathF.Sign(Vector3.Dot(a.Ax0, n)) * ha.X)
                - a.Ax1 * (MathF.Sign(Vector3.Dot(a.Ax1, n)) * ha.Y)
                - a.Ax2 * (MathF.Sign(Vector3.Dot(a.Ax2, n)) * ha.Z),
        };
    }

    private static bool SameAxes(PhysicsShape a, PhysicsShape b) => a.Ax0 == b.Ax0 && a.Ax1 == b.Ax1 && a.Ax2 == b.Ax2;

    private static bool IsAxisAligned(PhysicsShape box) =>
        box.Ax0 == Vector3.UnitX && box.Ax1 == Vector3.UnitY && box.Ax2 == Vector3.UnitZ;

    private static readonly Vector3 EdgeXY = Vector3.Cross(Vector3.UnitX, Vector3.UnitY);
    private static readonly Vector3 EdgeXZ = Vector3.Cross(Vector3.UnitX, Vector3.UnitZ);
    private static readonly Vector3 EdgeYX = Vector3.Cross(Vector3.UnitY, Vector3.UnitX);
    private static readonly Vector3 EdgeYZ = Vector3.Cross(Vector3.UnitY, Vector3.UnitZ);
    private static readonly Vector3 EdgeZX = Vector3.Cross(Vector3.UnitZ, Vector3.UnitX);
    private static readonly Vector3 EdgeZY = Vector3.Cross(Vector3.UnitZ, Vector3.UnitY);

    private static bool Weigh(float overlap, Vector3 axis, float margin, float bias, ref float best, ref Vector3 bestAxis)
    {
        if (overlap < -margin)
        {
            return false;
        }

        if (overlap * bias < best)
        {
            best = overlap;
            bestAxis = axis;
        }

        return true;
    }

    private static bool TestAxis(
        Vector3 axis, PhysicsShape a, PhysicsShape b, Vector3 d, float margin, float bias,
        ref float best, ref Vector3 bestAxis)
    {
        float overlap = ProjectedRadius(a, axis) + ProjectedRadius(b, axis) - MathF.Abs(Vector3.Dot(d, axis));
        return Weigh(overlap, axis, margin, bias, ref best, ref bestAxis);
    }

    private static float ProjectedRadius(PhysicsShape box, Vector3 axis)
    {
        Vector3 h = box.Half;
        return h.X * MathF.Abs(Vector3.Dot(box.Ax0, axis))
            + h.Y * MathF.Abs(Vector3.Dot(box.Ax1, axis))
            + h.Z * MathF.Abs(Vector3.Dot(box.Ax2, axis));
    }

    /// <summary>Signed distance from a point to an oriented box: negative inside.</summary>
    public static float SignedDistance(PhysicsShape box, Vector3 p)
    {
        Vector3 rel = p - box.WorldCenter;
        Vector3 h = box.Half;
        float qx = MathF.Abs(Vector3.Dot(rel, box.Ax0)) - h.X;
        float qy = MathF.Abs(Vector3.Dot(rel, box.Ax1)) - h.Y;
        float qz = MathF.Abs(Vector3.Dot(rel, box.Ax2)) - h.Z;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f), oz = MathF.Max(qz, 0f);
        float outside = MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        float inside = MathF.Min(MathF.Max(qx, MathF.Max(qy, qz)), 0f);
        return outside + inside;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Epsilon)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Closest points between segments p0-p1 and q0-q1: minimise |P(s) - Q(t)|² over the unit square,
    /// clamping s and t and re-solving for the other one when a clamp bites.
    /// </summary>
    public static void ClosestPointsOnSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 cp, out Vector3 cq)
    {
        Vector3 d1 = p1 - p0;
        Vector3 d2 = q1 - q0;
        Vector3 r = p0 - q0;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a < Epsilon && e < Epsilon)
        {
            cp = p0;
            cq = q0;
            return;
        }

        if (a < Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        cp = p0 + d1 * s;
        cq = q0 + d2 * t;
    }
}

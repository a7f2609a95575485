/*
 * Answers sphere-overlap and ray queries against the world's current shapes. Both run
 * PrepareStatic and PrepareMoving first, as Step does, so changes made since the last step are
 * taken in before shapes are tested. Each then discards shapes by axis-aligned bounds before the
 * exact test for the shape's kind. The sphere query takes its candidates from the static hash and
 * from GatherMoving through buffers held by the world, so two such queries must not run on one
 * world at once. The ray query walks the shape list instead and keeps the nearest hit.
 */
using System.Numerics;

namespace StackSiege.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the enabled shapes that overlap the sphere
    /// and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<PhysicsShape> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        RequireFinite(center, nameof(center));
        // NaN fails IsFinite, while a radius of zero is accepted and tests a single point.
        if (!float.IsFinite(radius) || radius < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A radius must be finite and not negative.");
        }

        results.Clear();
        PrepareStatic();
        PrepareMoving();
        Vector3 lo = center - new Vector3(radius), hi = center + new Vector3(radius);
        _candidates.Clear();
        // A fresh mark makes stamps left in _marks by earlier queries stale without clearing the
        // array.
        _staticHash.Query(lo, hi, _candidates, _marks, NextMark());
        for (int i = 0; i < _candidates.Count; i++)
        {
            AddIfOverlapping(_shapes[_candidates[i]]!, center, radius, lo, hi, results, includeTriggers);
        }

        _gathered.Clear();
        GatherMoving(lo, hi, null, _gathered);
        for (int i = 0; i < _gathered.Count; i++)
        {
            AddIfOverlapping(_gathered[i], center, radius, lo, hi, results, includeTriggers);
        }

        return results.Count;
    }

    /// <summary>
    /// The nearest enabled shape along a ray. Checks every shape's bounds (no hash walk): meant for
    /// occasional queries, not thousands per step.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsRaycastHit hit, bool includeTriggers = false)
    {
        RequireFinite(origin, nameof(origin));
        RequireFinite(direction, nameof(direction));
        float len = direction.Length();
        if (len < 1e-6f)
        {
            throw new ArgumentException("A ray needs a direction.", nameof(direction));
        }

        // NaN needs its own test because NaN < 0 is false; positive infinity passes and means an
        // unlimited ray.
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The distance cannot be negative.");
        }

        // With a unit direction, every t below is a distance in world units and compares directly
        // with maxDistance.
        Vector3 dir = direction / len;
        PrepareStatic();
        PrepareMoving();
        hit = default;
        // Shrinks with each hit, so later shapes are tested only against the part of the ray still
        // in play.
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _shapes.Count; i++)
        {
            PhysicsShape? s = _shapes[i];
            // A null slot is the id of a removed shape waiting for reuse.
            if (s is null || !s.Enabled || (s.IsTrigger && !includeTriggers))
            {
                continue;
            }

            s.Refresh();
            if (!RayHitsBounds(origin, dir, best, s.Min, s.Max))
            {
                continue;
            }

            bool met = s.Kind == PhysicsShapeKind.Box
                ? RayBox(origin, dir, best, s, out float t, out Vector3 n)
                : RayRound(origin, dir, best, s, out t, out n);
            // On equal distances the shape in the later slot wins, because the comparison accepts
            // a tie.
            if (met && t <= best)
            {
                best = t;
                hit = new PhysicsRaycastHit(s, origin + dir * t, n, t);
                found = true;
            }
        }

        return found;
    }

    private static void AddIfOverlapping(
        PhysicsShape s, Vector3 center, float radius, Vector3 lo, Vector3 hi, List<PhysicsShape> results, bool includeTriggers)
    {
        // The bounds are compared again here, so a candidate that is merely near the sphere is
        // dropped before the costlier contact test.
        if (!s.Enabled || (s.IsTrigger && !includeTriggers) || !Overlaps(lo, hi, s.Min, s.Max))
        {
            return;
        }

        // The query sphere is passed to RoundRound as a segment whose two ends coincide.
        bool hit = s.Kind == PhysicsShapeKind.Box
            ? ContactTests.SphereBox(center, radius, s, 0f, out ShapeContact c)
            : ContactTests.RoundRound(center, center, radius, s.SegA, s.SegB, s.RadiusValue, 0f, out c);
        // Depth is negative when shapes are apart, so exact touching, at depth zero, passes this
        // check.
        if (hit && c.Depth >= 0f)
        {
            results.Add(s);
        }
    }

    /// <summary>
    /// Intersects the ray's [0, maxT] range with its range inside each pair of bounds planes; an
    /// empty result is a miss. Along +X from 0, bounds 2 to 4 give [2, 4], which a maxT of 1.5 cuts
    /// to nothing.
    /// </summary>
    private static bool RayHitsBounds(Vector3 o, Vector3 d, float maxT, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = maxT;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to these planes never crosses them, so only its origin decides, and
            // the division by da is avoided.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / da;
            float near = (lo - oa) * inv, far = (hi - oa) * inv;
            if (near > far)
            {
                (near, far) = (far, near);
            }

            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Slab test in the box's own axes, which copes with rotation by projecting the origin and
    /// direction onto each axis. With half size 1, o = -5 and d = 1, the ray enters at 4 and leaves
    /// at 6.
    /// </summary>
    private static bool RayBox(Vector3 origin, Vector3 dir, float maxT, PhysicsShape box, out float t, out Vector3 normal)
    {
        Vector3 rel = origin - box.WorldCenter;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        normal = -dir;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 ax = axis == 0 ? box.Ax0 : axis == 1 ? box.Ax1 : box.Ax2;
            float h = axis == 0 ? box.Half.X : axis == 1 ? box.Half.Y : box.Half.Z;
            float o = Vector3.Dot(rel, ax);
            float d = Vector3.Dot(dir, ax);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > h)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-h - o) / d, t2 = (h - o) / d;
            // Moving along +ax the ray enters through the -h face, whose outward normal is -ax;
            // the swap below handles the opposite direction.
            Vector3 n1 = -ax;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                n1 = ax;
            }

            // The last plane entered is where the ray meets the box, so its face supplies the
            // normal.
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = n1;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                return false;
            }
        }

        // The whole crossing lies behind the origin.
        if (tExit < 0f)
        {
            return false;
        }

        if (tEnter < 0f)
        {
            // Starting inside: the hit is where the ray starts.
            normal = -dir;
            t = 0f;
            return true;
        }

        t = tEnter;
        return t <= maxT;
    }

    /// <summary>Sphere tracing against the distance to a segment: exact for spheres and capsules.</summary>
    private static bool RayRound(Vector3 origin, Vector3 dir, float maxT, PhysicsShape s, out float t, out Vector3 normal)
    {
        t = 0f;
        float r = s.RadiusValue;
        // Each step is the distance to the surface, so it cannot jump past it: a sphere of radius
        // 1 centred 5 ahead gives a step of 4, then a hit. Near-grazing rays take ever smaller
        // steps, and running out of rounds counts as a miss.
        for (int i = 0; i < 96; i++)
        {
            Vector3 p = origin + dir * t;
            Vector3 axisPoint = ContactTests.ClosestPointOnSegment(s.SegA, s.SegB, p);
            Vector3 off = p - axisPoint;
            float dist = off.Length() - r;
            if (dist < 1e-4f)
            {
                // A start inside reports the reversed ray direction, as RayBox does. The same
                // fallback covers a point on the segment itself, where there is no outward
                // direction to normalize.
                normal = i == 0 && dist < 0f ? -dir : off.Length() > 1e-6f ? Vector3.Normalize(off) : -dir;
                return true;
            }

            t += dist;
            if (t > maxT)
            {
                break;
            }
        }

        normal = default;
        return false;
    }
}

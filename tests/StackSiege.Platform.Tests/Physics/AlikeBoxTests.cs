/*
 * Checks the contact tests for two boxes with the same rotation against a plain reference written
 * here. Each round turns a random pair alike, sets them nearly face to face along one local axis,
 * and compares OrientedBoxBox, BoxBox and Overlap with EveryAxis. EveryAxis feeds each candidate
 * axis to Weigh, which either ends the test at a gap or keeps the best axis so far. The order of
 * axes and of the arithmetic matters, because results are compared bit for bit.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>
/// Two boxes turned alike (the pieces of one stack) weigh their shared face axes once; the contact must be the one
/// that weighing every axis, as written out here, gives, bit for bit.
/// </summary>
public sealed class AlikeBoxTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Boxes_turned_alike_get_every_axis_answer_exactly(int seed)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld();
        int touching = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Pitch is zero for even i and roll for multiples of 3, so i = 6 turns about the
            // vertical only, while i = 1 turns about all three axes.
            var turn = Quaternion.CreateFromYawPitchRoll(Angle(random), i % 2 == 0 ? 0f : Angle(random), i % 3 == 0 ? 0f : Angle(random));
            var sizeA = new Vector3(Size(random), Size(random), Size(random));
            var sizeB = i % 5 == 0 ? sizeA : new Vector3(Size(random), Size(random), Size(random));
            float margin = i % 3 == 0 ? 0f : 0.05f;
            // Along one of A's axes by about the two half sizes: face on face, give or take a hair, as a stack stands.
            var reach = (sizeA + sizeB) * 0.5f;
            var local = reach * new Vector3(Spread(random), Spread(random), Spread(random));
            int along = random.Next(3);
            // Even rounds miss exact contact by at most 0.000005, where rounding decides; odd
            // rounds by up to 0.1, which can exceed the 0.05 margin.
            float hair = (float)(random.NextDouble() - 0.5) * (i % 2 == 0 ? 1e-5f : 0.2f);
            if (along == 0)
                local.X = reach.X + hair;
            else if (along == 1)
                local.Y = reach.Y + hair;
            else
                local.Z = reach.Z + hair;
            // Up to 36 from the origin in x and z, where floats are coarser and a different order
            // of arithmetic shows up in the bits.
            var at = new Vector3(Spread(random) * 30f, Spread(random), Spread(random) * 30f);
            PhysicsShape a = world.AddBox(at, turn, sizeA);
            PhysicsShape b = world.AddBox(at + Vector3.Transform(local, turn), turn, sizeB);
            a.Refresh();
            b.Refresh();
            // Guards the premise of the test: the two boxes share this axis exactly, not just
            // nearly.
            Assert.Equal(a.Ax0, b.Ax0);

            bool expected = EveryAxis(a, b, margin, out ShapeContact wanted);
            Assert.Equal(expected, ContactTests.OrientedBoxBox(a, b, margin, out ShapeContact got));
            Assert.Equal(expected, ContactTests.BoxBox(a, b, margin, out _));
            // With margin 0 EveryAxis also accepts a depth of exactly 0, so the extra check limits
            // overlap to real penetration.
            bool overlap = EveryAxis(a, b, 0f, out ShapeContact atZero) && atZero.Depth > 0f;
            Assert.Equal(overlap, ContactTests.Overlap(a, b));
            if (expected)
            {
                Assert.Equal(Bits(wanted.Normal), Bits(got.Normal));
                Assert.Equal(BitConverter.SingleToInt32Bits(wanted.Depth), BitConverter.SingleToInt32Bits(got.Depth));
                Assert.Equal(Bits(wanted.Point), Bits(got.Point));
                touching++;
            }
            else
            {
                apart++;
            }
            world.RemoveShape(a);
            world.RemoveShape(b);
        }
        Assert.True(touching > 500 && apart > 500, $"{touching} touching, {apart} apart: both sides must be met.");
    }

    // The separating-axis test over all fifteen axes, face axes first, edge axes only when clearly better.
    private static bool EveryAxis(PhysicsShape a, PhysicsShape b, float margin, out ShapeContact contact)
    {
        contact = default;
        Vector3 d = b.WorldCenter - a.WorldCenter;
        float best = float.MaxValue;
        Vector3 bestAxis = Vector3.UnitY;
        Vector3[] aa = [a.Ax0, a.Ax1, a.Ax2], ba = [b.Ax0, b.Ax1, b.Ax2];
        foreach (var axis in aa.Concat(ba))
        {
            if (!Weigh(Projected(a, axis) + Projected(b, axis) - MathF.Abs(Vector3.Dot(d, axis)), axis, margin, 1f, ref best, ref bestAxis))
                return false;
        }
        foreach (var ai in aa)
        {
            foreach (var bj in ba)
            {
                Vector3 axis = Vector3.Cross(ai, bj);
                float len = axis.Length();
                // Parallel edges have a cross product near zero, which cannot be normalised into a
                // usable direction; the face axes already cover that case.
                if (len < 1e-4f)
                    continue;
                axis /= len;
                // An edge axis must win by about 5 percent: against a best of 1, an overlap of
                // 0.98 weighs 1.029 and loses, while 0.95 weighs 0.9975 and wins. For a gap the
                // bias works the other way: -0.04 weighs -0.042 and beats -0.04.
                if (!Weigh(Projected(a, axis) + Projected(b, axis) - MathF.Abs(Vector3.Dot(d, axis)), axis, margin, 1.05f, ref best, ref bestAxis))
                    return false;
            }
        }
        // d runs from a to b, so the flip makes the normal point from b towards a.
        Vector3 n = Vector3.Dot(bestAxis, d) > 0 ? -bestAxis : bestAxis;
        Vector3 h = a.Half;
        // The point is a's corner furthest towards b. Where an axis of a is exactly square to the
        // normal, Sign gives 0 and the point stays centred along it.
        contact = new ShapeContact
        {
            Normal = n,
            Depth = best,
            Point = a.WorldCenter
                - a.Ax0 * (MathF.Sign(Vector3.Dot(a.Ax0, n)) * h.X)
                - a.Ax1 * (MathF.Sign(Vector3.Dot(a.Ax1, n)) * h.Y)
                - a.Ax2 * (MathF.Sign(Vector3.Dot(a.Ax2, n)) * h.Z),
        };
        return true;
    }

    private static bool Weigh(float overlap, Vector3 axis, float margin, float bias, ref float best, ref Vector3 bestAxis)
    {
        // A gap no wider than the margin still counts as contact: with 0.05, an overlap of -0.03
        // goes on and -0.06 ends the test.
        if (overlap < -margin)
            return false;
        // The strict comparison keeps the earlier axis on a tie, so a's face axes win over b's
        // equal ones. The stored depth is the overlap without the bias.
        if (overlap * bias < best)
        {
            best = overlap;
            bestAxis = axis;
        }
        return true;
    }

    /// <summary>
    /// Half the box's extent along a unit axis: along its own Ax1 only Half.Y remains.
    /// </summary>
    private static float Projected(PhysicsShape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.Ax0, axis))
        + box.Half.Y * MathF.Abs(Vector3.Dot(box.Ax1, axis))
        + box.Half.Z * MathF.Abs(Vector3.Dot(box.Ax2, axis));

    private static float Angle(Random random) => (float)random.NextDouble() * 6.3f;

    private static float Size(Random random) => random.Next(2) == 0 ? 0.25f + (float)random.NextDouble() : 1f + 4f * (float)random.NextDouble();

    private static float Spread(Random random) => (float)(random.NextDouble() * 2.4 - 1.2);

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}

/*
 * Holds the yes-or-no ContactTests.Overlap to the verdict of ContactTests.Collide, and the quick
 * DeepestPoint to SearchDeepestPoint, over thousands of seeded random shapes and a few placed by
 * hand. Each random case adds shapes to a world, refreshes them, compares the two answers and
 * removes the shapes again. The helpers at the bottom draw sizes, directions and turns from the
 * test's own Random, so adding, dropping or reordering a draw changes the cases that follow it.
 * The random tests also count how often each outcome came up, because agreement proves little if
 * nearly all the cases fall on one side.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>The trigger test's shortcuts must give the full test's answer, near the boundary as well as far from it.</summary>
public sealed class OverlapTests
{
    public enum Pair
    {
        BoxBox,
        CapsuleBox,
        SphereBox,
        CapsuleCapsule,
    }

    [Theory]
    [InlineData(Pair.BoxBox, 1)]
    [InlineData(Pair.BoxBox, 2)]
    [InlineData(Pair.CapsuleBox, 3)]
    [InlineData(Pair.CapsuleBox, 4)]
    [InlineData(Pair.SphereBox, 5)]
    [InlineData(Pair.CapsuleCapsule, 6)]
    public void Overlap_says_what_the_full_test_says(Pair pair, int seed)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld();
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Sizes from a piece to a floor; every fourth pair grazes, so both sides of the boundary are met.
            PhysicsShape a = Make(world, pair == Pair.BoxBox ? Pair.BoxBox : pair, random, Vector3.Zero);
            // The first shape sits at the origin, so this is also the distance between the
            // centres: from 0.2 * 1.5 = 0.3 up to about 20.2 * 1.5 = 30.3, which gives deep
            // overlaps as well as wide gaps.
            Vector3 towards = Direction(random) * Size(random) * 1.5f;
            PhysicsShape b = world.AddBox(towards, Rotation(random), new Vector3(Size(random), Size(random), Size(random)));
            if (i % 4 == 0)
                Graze(a, b, random);
            // Graze moves B once more after its last refresh, so both shapes are refreshed here
            // before they are tested.
            a.Refresh();
            b.Refresh();

            // A contact of zero depth counts as apart, so Overlap has to say no to shapes that
            // merely meet.
            bool full = ContactTests.Collide(a, b, 0f, out ShapeContact contact) && contact.Depth > 0f;
            Assert.Equal(full, ContactTests.Overlap(a, b));
            // Asked with the shapes swapped too, since the answer must not depend on which one
            // comes first.
            Assert.Equal(full, ContactTests.Overlap(b, a));
            if (full)
                overlapping++;
            else
                apart++;
            world.RemoveShape(a);
            world.RemoveShape(b);
        }

        // Each outcome has to make up more than a tenth of the 4000 cases, or the comparison has
        // hardly tried that side of the boundary.
        Assert.True(overlapping > 400 && apart > 400, $"{overlapping} overlapping, {apart} apart");
    }

    [Fact]
    public void Pieces_stacked_face_on_face_and_turned_apart_get_the_full_tests_answer()
    {
        var random = new Random(11);
        var world = new PhysicsWorld();
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A stack's neighbours: one on the other, each turned its own way about the vertical, a hair off.
            float size = 0.3f + (float)random.NextDouble();
            var at = new Vector3(Spread(random, 60f), Spread(random, 4f), Spread(random, 60f));
            // Both cubes have the same size, so centres exactly that far apart vertically put face
            // on face. Even cases stray from that by up to 0.002 and odd ones by up to 0.05; a
            // negative stray sinks the upper cube in, a positive one leaves a gap. The sideways
            // shift is at most 0.1, so the faces still lie over one another.
            var above = at + new Vector3(Spread(random, 0.2f), size + (float)(random.NextDouble() - 0.5) * (i % 2 == 0 ? 4e-3f : 0.1f), Spread(random, 0.2f));
            PhysicsShape a = world.AddBox(at, Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, 0f, 0f), new Vector3(size));
            PhysicsShape b = world.AddBox(above, Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, 0f, 0f), new Vector3(size));
            a.Refresh();
            b.Refresh();

            bool full = ContactTests.Collide(a, b, 0f, out ShapeContact contact) && contact.Depth > 0f;
            Assert.Equal(full, ContactTests.Overlap(a, b));
            Assert.Equal(full, ContactTests.Overlap(b, a));
            if (full)
                overlapping++;
            else
                apart++;
            world.RemoveShape(a);
            world.RemoveShape(b);
        }

        Assert.True(overlapping > 400 && apart > 400, $"{overlapping} overlapping, {apart} apart");
    }

    [Fact]
    public void A_capsule_standing_in_a_zone_and_one_beside_it()
    {
        var world = new PhysicsWorld();
        // The zone reaches from -2 to 2 in x. With a radius of 0.5 the capsule at 2.6 starts at
        // 2.1 and misses it, while the one at 2.49 starts at 1.99 and is in by 0.01.
        PhysicsShape zone = world.AddBox(new Vector3(0, 1f, 0), Quaternion.Identity, new Vector3(4, 2f, 4));
        PhysicsShape inside = world.AddCapsule(new Vector3(1, 1, 1), 0.5f, 2f);
        PhysicsShape beside = world.AddCapsule(new Vector3(2.6f, 1, 0), 0.5f, 2f);
        PhysicsShape touching = world.AddCapsule(new Vector3(2.49f, 1, 0), 0.5f, 2f);
        foreach (var s in new[] { zone, inside, beside, touching })
            s.Refresh();

        Assert.True(ContactTests.Overlap(inside, zone));
        Assert.True(ContactTests.Collide(inside, zone, 0f, out _));
        Assert.False(ContactTests.Overlap(beside, zone));
        Assert.True(ContactTests.Overlap(zone, touching));
    }

    [Theory]
    [InlineData(7, 0f)]
    [InlineData(8, 0.5f)]
    [InlineData(9, -2f)]
    public void An_upright_capsule_over_level_ground_takes_the_point_the_search_finds(int seed, float height)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld();
        int standing = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Floors of every size and yaw, the capsule anywhere from deep in the floor to well above it.
            var size = new Vector3(Size(random) * 3f, 0.1f + (float)random.NextDouble() * 2f, Size(random) * 3f);
            // About a third of the floors keep their sides along the world axes; the rest get any
            // yaw, but no tilt.
            float yaw = random.Next(3) == 0 ? 0f : (float)random.NextDouble() * 6.3f;
            var floor = world.AddBox(new Vector3(Spread(random, 40f), height, Spread(random, 40f)), Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f), size);
            // The height is taken from the floor's top face, up to 0.75 either way. The sideways
            // offsets follow the world axes and not the floor's yaw, so some capsules end up past
            // the edge of a turned floor.
            var at = floor.Position + new Vector3(Spread(random, size.X), size.Y * 0.5f + Spread(random, 1.5f), Spread(random, size.Z));
            var capsule = world.AddCapsule(at, 0.3f + (float)random.NextDouble() * 0.4f, 1.5f + (float)random.NextDouble(), new Vector3(0f, 1f, 0f));
            floor.Refresh();
            capsule.Refresh();

            // Only capsules that StandsAbove accepts are compared; the others are left out, which
            // is why they are counted and checked at the end.
            if (ContactTests.StandsAbove(capsule.SegA, capsule.SegB, floor))
            {
                standing++;
                Vector3 searched = ContactTests.SearchDeepestPoint(capsule.SegA, capsule.SegB, floor);
                Assert.True(Same(searched, ContactTests.DeepestPoint(capsule.SegA, capsule.SegB, floor)), $"case {i}: the search found {searched:R}");
            }

            world.RemoveShape(floor);
            world.RemoveShape(capsule);
        }

        Assert.True(standing > 300, $"only {standing} capsules stood above their floor");
    }

    [Fact]
    public void A_tilted_floor_or_a_capsule_past_its_edge_is_left_to_the_search()
    {
        var world = new PhysicsWorld();
        // The level floor's top is at y = 0.5 and its edge at x = 5. The tilt of 0.01 radians is
        // little more than half a degree, and the edge capsule's centre is still 0.0005 inside, so
        // both refusals are close calls.
        var level = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(10f, 1f, 10f));
        var tilted = world.AddBox(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0f, 0.01f, 0f), new Vector3(10f, 1f, 10f));
        var centre = world.AddCapsule(new Vector3(0f, 0.6f, 0f), 0.5f, 2f, new Vector3(0f, 1f, 0f));
        var edge = world.AddCapsule(new Vector3(4.9995f, 0.6f, 0f), 0.5f, 2f, new Vector3(0f, 1f, 0f));
        var sunk = world.AddCapsule(new Vector3(0f, -0.5f, 0f), 0.5f, 2f, new Vector3(0f, 1f, 0f));
        foreach (var s in new[] { level, tilted, centre, edge, sunk })
            s.Refresh();

        Assert.True(ContactTests.StandsAbove(centre.SegA, centre.SegB, level));
        Assert.False(ContactTests.StandsAbove(centre.SegA, centre.SegB, tilted));
        Assert.False(ContactTests.StandsAbove(edge.SegA, edge.SegB, level));
        Assert.False(ContactTests.StandsAbove(sunk.SegA, sunk.SegB, level));
    }

    /// <summary>
    /// Compares the bits and not the values, so the quick way must match the search to the last
    /// digit; even 0 and -0 count as different.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Centred on zero and reaching half the width to each side: a width of 0.2 gives -0.1 to 0.1.
    /// </summary>
    private static float Spread(Random random, float width) => ((float)random.NextDouble() - 0.5f) * width;

    private static PhysicsShape Make(PhysicsWorld world, Pair pair, Random random, Vector3 at) => pair switch
    {
        Pair.BoxBox => world.AddBox(at, Rotation(random), new Vector3(Size(random), Size(random), Size(random))),
        Pair.SphereBox => world.AddSphere(at, Size(random) * 0.5f),
        _ => world.AddCapsule(at, Size(random) * 0.3f, Size(random) * 2f),
    };

    /// <summary>Slides B along the line between the centres until the pair just touches, give or take a hair.</summary>
    private static void Graze(PhysicsShape a, PhysicsShape b, Random random)
    {
        Vector3 from = b.Position;
        float lo = 0f, hi = 1f;
        // Halves the range thirty times, keeping lo at a fraction that overlaps and hi at one that
        // does not. A pair still overlapping near its starting distance drives lo up to almost 1
        // and so stays about where it was. Scaling B's position slides it towards A only because A
        // is at the origin.
        for (int step = 0; step < 30; step++)
        {
            float mid = 0.5f * (lo + hi);
            b.Position = from * mid;
            a.Refresh();
            b.Refresh();
            if (ContactTests.Collide(a, b, 0f, out ShapeContact c) && c.Depth > 0f)
                lo = mid;
            else
                hi = mid;
        }

        // The nudge is at most 0.000005 of the starting distance, or 0.00005 for shapes that began
        // 10 apart, and goes either way, so grazing pairs can land on both sides of the boundary.
        b.Position = from * (lo + (float)(random.NextDouble() - 0.5) * 1e-5f);
    }

    /// <summary>
    /// Four bands, equally likely: 0.3 to 0.6, 1 to 2, 3 to 6, and anything from 0.2 to 20.2. Each
    /// call draws anew, so one box can be thin along one side and long along another.
    /// </summary>
    private static float Size(Random random) => random.Next(4) switch
    {
        0 => 0.3f + (float)random.NextDouble() * 0.3f,
        1 => 1f + (float)random.NextDouble(),
        2 => 3f + (float)random.NextDouble() * 3f,
        _ => 0.2f + (float)random.NextDouble() * 20f,
    };

    /// <summary>
    /// The small constant keeps three draws of exactly 0.5 from giving a zero vector, which would
    /// normalise to NaN.
    /// </summary>
    private static Vector3 Direction(Random random) =>
        Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) + new Vector3(1e-3f));

    /// <summary>
    /// No turn, yaw alone and a free turn are equally likely, so boxes with parallel axes come up
    /// often. 6.3 is just over a full circle in radians.
    /// </summary>
    private static Quaternion Rotation(Random random) => random.Next(3) switch
    {
        0 => Quaternion.Identity,
        1 => Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, 0f, 0f),
        _ => Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f),
    };
}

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
            Vector3 towards = Direction(random) * Size(random) * 1.5f;
            PhysicsShape b = world.AddBox(towards, Rotation(random), new Vector3(Size(random), Size(random), Size(random)));
            if (i % 4 == 0)
                Graze(a, b, random);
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

        b.Position = from * (lo + (float)(random.NextDouble() - 0.5) * 1e-5f);
    }

    private static float Size(Random random) => random.Next(4) switch
    {
        0 => 0.3f + (float)random.NextDouble() * 0.3f,
        1 => 1f + (float)random.NextDouble(),
        2 => 3f + (float)random.NextDouble() * 3f,
        _ => 0.2f + (float)random.NextDouble() * 20f,
    };

    private static Vector3 Direction(Random random) =>
        Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) + new Vector3(1e-3f));

    private static Quaternion Rotation(Random random) => random.Next(3) switch
    {
        0 => Quaternion.Identity,
        1 => Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, 0f, 0f),
        _ => Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f, (float)random.NextDouble() * 6.3f),
    };
}

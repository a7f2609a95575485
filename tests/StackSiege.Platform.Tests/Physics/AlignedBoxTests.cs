/*
 * Compares the shortcut for boxes without rotation against the general oriented test on 4000
 * random pairs per seed. Each round places two boxes in one shared world, refreshes them, and asks
 * both tests and the BoxBox entry point for an answer. Hit or miss must agree, and on a hit the
 * normal, depth and point must match in their raw bits. The round then removes its shapes, so
 * pairs never pile up in the world.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>Two boxes on the world's axes take a shortcut through the box test; it must find the oriented test's contact, bit for bit.</summary>
public sealed class AlignedBoxTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Aligned_boxes_get_the_oriented_tests_answer_exactly(int seed)
    {
        var random = new Random(seed);
        var world = new PhysicsWorld();
        int touching = 0, apart = 0;
        for (int i = 0; i < 4000; i++)
        {
            // From pieces to floors; near misses and exact ties of two axes both come up.
            var sizeA = new Vector3(Size(random), Size(random), Size(random));
            var sizeB = i % 5 == 0 ? sizeA : new Vector3(Size(random), Size(random), Size(random));
            float margin = i % 3 == 0 ? 0f : 0.05f;
            var reach = (sizeA + sizeB) * 0.5f;
            var offset = reach * new Vector3(Spread(random), Spread(random), Spread(random));
            if (i % 7 == 0)
                offset.Y = offset.X;
            if (i % 4 == 1)
            {
                // Apart by less than the margin along two axes: where the edge axes' bias picks the normal.
                offset.X = (reach.X + 0.05f * (float)random.NextDouble()) * (random.Next(2) * 2 - 1);
                offset.Y = (reach.Y + 0.05f * (float)random.NextDouble()) * (random.Next(2) * 2 - 1);
                // Spread stays within 1.2, so halving leaves Z at no more than 0.6 of the reach: Z
                // overlaps, and only X and Y have gaps.
                offset.Z *= 0.5f;
            }
            PhysicsShape a = world.AddBox(new Vector3(Spread(random), 0f, Spread(random)), Quaternion.Identity, sizeA);
            PhysicsShape b = world.AddBox(a.Position + offset, Quaternion.Identity, sizeB);
            // The contact tests are called directly, with no world step in between, so the shapes
            // are refreshed by hand first.
            a.Refresh();
            b.Refresh();

            bool oriented = ContactTests.OrientedBoxBox(a, b, margin, out ShapeContact expected);
            bool aligned = ContactTests.AlignedBoxBox(a, b, margin, out ShapeContact actual);
            Assert.Equal(oriented, aligned);
            Assert.Equal(oriented, ContactTests.BoxBox(a, b, margin, out _));
            if (oriented)
            {
                Assert.Equal(Bits(expected.Normal), Bits(actual.Normal));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Depth), BitConverter.SingleToInt32Bits(actual.Depth));
                Assert.Equal(Bits(expected.Point), Bits(actual.Point));
                touching++;
            }
            else
            {
                apart++;
            }
            world.RemoveShape(a);
            world.RemoveShape(b);
        }
        // Without this count the loop could pass on pairs that all miss, and the bit comparisons
        // would never run.
        Assert.True(touching > 500 && apart > 500, $"{touching} touching, {apart} apart: both sides must be met.");
    }

    private static float Size(Random random) => random.Next(3) switch
    {
        0 => 0.25f + (float)random.NextDouble(),
        1 => 1f + 4f * (float)random.NextDouble(),
        _ => 10f + 50f * (float)random.NextDouble(),
    };

    /// <summary>
    /// Used as a share of the reach, a magnitude above 1 leaves a gap on that axis and one below 1
    /// an overlap.
    /// </summary>
    private static float Spread(Random random) => (float)(random.NextDouble() * 2.4 - 1.2);

    /// <summary>
    /// Raw bits tell 0 from -0, which float equality would let through as the same.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}

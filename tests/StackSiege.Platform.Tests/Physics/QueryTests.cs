/*
 * Checks the world's ray casts and sphere overlaps against a fixed set of shapes whose distances
 * can be worked out by hand. Scene builds a fresh world for each test and hands back the shapes to
 * compare by reference. No test steps the world, so the queries must answer from the shapes as
 * they were just placed or changed.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Four shapes stand 5 units from the origin, one on each horizontal axis direction. A fifth,
    /// on a body at y = 8, is left out of the result and is only found by position.
    /// </summary>
    private static (PhysicsWorld World, PhysicsShape Box, PhysicsShape Sphere, PhysicsShape Capsule, PhysicsShape Trigger) Scene()
    {
        var world = new PhysicsWorld();
        // The half width is 1, so after the 45 degree turn a vertical edge points at the origin,
        // 1.41421 nearer than the centre: 5 - 1.41421 = 3.58579.
        PhysicsShape box = world.AddBox(new Vector3(5, 0, 0), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0, 0), new Vector3(2f));
        PhysicsShape sphere = world.AddSphere(new Vector3(0, 0, 5), 1f);
        PhysicsShape capsule = world.AddCapsule(new Vector3(-5, 0, 0), 0.5f, 3f);
        PhysicsShape trigger = world.AddSphere(new Vector3(0, 0, -5), 1f);
        trigger.IsTrigger = true;
        PhysicsShape body = world.AddSphere(new Vector3(0, 8, 0), 0.5f);
        body.Body = world.AddBody(body.Position);
        return (world, box, sphere, capsule, trigger);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 5f - 1.41421f, "box")]
    [InlineData(0f, 0f, 1f, 4f, "sphere")]
    [InlineData(-1f, 0f, 0f, 4.5f, "capsule")]
    [InlineData(0f, 0f, -1f, -1f, null)]
    [InlineData(0f, -1f, 0f, -1f, null)]
    public void A_ray_meets_the_nearest_solid_shape(float dx, float dy, float dz, float distance, string? which)
    {
        var (world, box, sphere, capsule, _) = Scene();

        bool hit = world.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), 100f, out PhysicsRaycastHit result);

        // A null name marks a ray that must miss: one meets only the trigger and one meets
        // nothing. Their distance of -1 is never read.
        Assert.Equal(which is not null, hit);
        if (which is null)
        {
            return;
        }

        // The box is turned 45 degrees, so the ray meets its vertical edge: either face normal is right there.
        Assert.Same(which == "box" ? box : which == "sphere" ? sphere : capsule, result.Shape);
        Assert.InRange(result.Distance, distance - 1e-3f, distance + 1e-3f);
        // At the box's edge either normal is 45 degrees off the ray, giving about -0.707, which
        // only just passes; a head-on hit gives -1.
        Assert.True(Vector3.Dot(result.Normal, new Vector3(dx, dy, dz)) < -0.7f, $"normal {result.Normal}");
    }

    [Fact]
    public void A_ray_sees_triggers_only_when_asked_and_stops_at_its_length()
    {
        var (world, _, _, _, trigger) = Scene();

        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out _));
        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, 100f, out PhysicsRaycastHit hit, includeTriggers: true));
        Assert.Same(trigger, hit.Shape);
        // The trigger's near side is at 5 - 1 = 4, just beyond this ray.
        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitZ, 3.9f, out _, includeTriggers: true));
    }

    [Fact]
    public void Overlap_sphere_lists_touching_shapes_of_every_kind()
    {
        var (world, box, sphere, capsule, trigger) = Scene();
        var found = new List<PhysicsShape>();

        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 2.5f, found));
        // The near sides lie at about 3.59, 4, 4.5 and 4, all within 4.6; the shape above starts
        // at 7.5.
        Assert.Equal(4, world.OverlapSphere(Vector3.Zero, 4.6f, found));
        Assert.Contains(box, found);
        Assert.Contains(sphere, found);
        Assert.Contains(capsule, found);
        Assert.Contains(trigger, found);
        Assert.Equal(3, world.OverlapSphere(Vector3.Zero, 4.6f, found, includeTriggers: false));

        // The body's sphere sits at y = 8 and is found where it is, not where the last step hashed it.
        Assert.Equal(1, world.OverlapSphere(new Vector3(0, 8, 0), 0.1f, found));
        // Switched off with no step afterwards, so the next query must skip the box by itself,
        // leaving the sphere and the capsule.
        box.Enabled = false;
        Assert.Equal(2, world.OverlapSphere(Vector3.Zero, 4.6f, found, includeTriggers: false));
    }
}

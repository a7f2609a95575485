/*
 * Checks how the physics world moves bodies: falling and resting, impulses, kinematic bodies,
 * pushing overlaps apart, refused arguments and a crowded box of bouncing pieces. Each test builds
 * its own PhysicsWorld, gives shapes a body by setting Body, and steps it by Dt. Where events
 * matter, a RecordingContactListener is attached before the first step so that no contact is
 * missed. Expected positions follow from the floor's top being at y = 0.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

public sealed class RigidBodyTests
{
    private const float Dt = 0.02f;

    /// <summary>A 40 × 1 × 40 floor whose top is at y = 0.</summary>
    private static PhysicsShape Ground(PhysicsWorld world) =>
        world.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(40f, 1f, 40f), owner: "Ground");

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 37f)]
    [InlineData(true, 0f)]
    public void A_body_thrown_sideways_falls_touches_the_ground_once_and_rests_on_it(bool sphere, float yawDegrees)
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape ground = Ground(world);
        Vector3 start = new(0, 1.5f, 0);
        PhysicsShape piece = sphere
            ? world.AddSphere(start, 0.25f)
            : world.AddBox(start, Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, 0, 0), new Vector3(0.5f));
        PhysicsBody body = world.AddBody(start);
        piece.Body = body;
        body.Velocity = new Vector3(3f, 0, 0);

        // Stays -1 until the first collision, then keeps the index of that step.
        int landedAt = -1;
        for (int i = 0; i < 250; i++)
        {
            world.Step(Dt);
            if (i < 5)
            {
                Assert.True(body.Velocity.Y < 0, "gravity should pull the piece down from the first step");
            }

            if (landedAt < 0 && events.CollisionBegins.Count > 0)
            {
                landedAt = i;
            }
        }

        // The piece falls from 1.5 to a rest height of 0.25. Under a gravity of about 9.8 that
        // takes some 0.5 s, or 25 steps, well inside this range.
        Assert.InRange(landedAt, 10, 40);
        // The piece lies on the floor for most of the 250 steps, so this also shows that a lasting
        // contact is not reported again.
        Assert.Single(events.CollisionBegins);
        PhysicsContact contact = events.CollisionBegins[0];
        Assert.Same(ground, contact.Other(piece));
        // The normal points towards ShapeA, so it is up when the piece is A and down when the
        // floor is. Which shape is A is left open.
        Assert.True(Vector3.Dot(contact.Normal, ReferenceEquals(contact.ShapeA, piece) ? Vector3.UnitY : -Vector3.UnitY) > 0.99f);

        // Resting: on top of the floor (within the kept slop), not sinking, no longer sliding.
        Assert.InRange(body.Position.Y, 0.25f - 0.005f, 0.25f + 0.001f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(body.Position.X > 1f, "it flew sideways before landing");
        Assert.Equal(1, world.ContactCount);
    }

    [Fact]
    public void A_landed_piece_that_turns_into_a_kinematic_trigger_stays_put_and_reports_no_more_collisions()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape ground = Ground(world);
        PhysicsShape piece = world.AddBox(new Vector3(0, 1f, 0), Quaternion.Identity, new Vector3(0.5f));
        PhysicsBody body = world.AddBody(piece.Position);
        piece.Body = body;
        body.Velocity = new Vector3(0, 0, 2f);
        // Runs inside world.Step while the landing is being reported, so the world must cope with
        // a body and shape that change kind in the middle of a step.
        events.OnCollision = c =>
        {
            if (ReferenceEquals(c.Other(piece), ground))
            {
                body.Velocity = Vector3.Zero;
                body.UseGravity = false;
                body.IsKinematic = true;
                piece.IsTrigger = true;
            }
        };

        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }

        // By now the piece has fallen its 0.75 units and been frozen; this position is the
        // reference for the second run.
        Vector3 landed = body.Position;
        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }

        Assert.Single(events.CollisionBegins);
        // Exact equality, with no tolerance: a kinematic body must not drift at all.
        Assert.Equal(landed, body.Position);

        // The player walks over it and gets the trigger contact.
        PhysicsShape player = world.AddCapsule(new Vector3(landed.X - 3f, 1f, landed.Z), 0.5f, 2f);
        // The player starts 3 units to the left; at 10 units per second, 30 steps of 0.02 s carry
        // it 6 units, across the piece and out on the other side.
        for (int i = 0; i < 30; i++)
        {
            world.MoveCharacter(player, new Vector3(10f, 0, 0), Dt);
            world.Step(Dt);
        }

        Assert.Equal(1, events.TriggerBeginsBetween(player, piece));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 2f)]
    [InlineData(4f, 2f, -1f, 0.5f)]
    public void An_impulse_at_a_point_changes_velocity_by_impulse_over_mass(float x, float y, float z, float mass)
    {
        var world = new PhysicsWorld();
        PhysicsBody body = world.AddBody(Vector3.Zero, mass);
        body.Velocity = new Vector3(0.5f, 0, 0);
        Vector3 impulse = new(x, y, z);

        // The point is far from the body's centre on purpose: the change in velocity must not
        // depend on it. In the second case (4, 2, -1) / 0.5 adds (8, 4, -2), giving (8.5, 4, -2).
        world.AddImpulseAtPosition(body, impulse, new Vector3(3f, -2f, 7f));

        Vector3 expected = new Vector3(0.5f, 0, 0) + impulse / mass;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-5f, $"{body.Velocity} != {expected}");
    }

    [Fact]
    public void Kinematic_bodies_ignore_impulses_and_gravity_and_move_only_when_placed()
    {
        var world = new PhysicsWorld();
        PhysicsShape box = world.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One);
        PhysicsBody body = world.AddBody(Vector3.Zero);
        box.Body = body;
        body.IsKinematic = true;

        world.AddImpulseAtPosition(body, new Vector3(10, 0, 0), Vector3.Zero);
        world.Step(Dt);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Placing the body moves its shape at once, without a step in between.
        body.Position = new Vector3(2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), box.Position);
    }

    [Fact]
    public void A_dynamic_body_is_pushed_out_of_another_and_both_report_one_begin()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        // Without gravity, only the contact between the two spheres can move them.
        world.Gravity = Vector3.Zero;
        // The centres are 0.8 apart and the radii add up to 1, so the spheres start 0.2 deep in
        // each other.
        PhysicsShape left = world.AddSphere(new Vector3(-0.4f, 0, 0), 0.5f);
        PhysicsShape right = world.AddSphere(new Vector3(0.4f, 0, 0), 0.5f);
        left.Body = world.AddBody(left.Position);
        right.Body = world.AddBody(right.Position);

        for (int i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }

        Assert.Single(events.CollisionBegins);
        float gap = Vector3.Distance(left.WorldCenterPosition, right.WorldCenterPosition);
        Assert.True(gap >= 1f - 0.01f, $"still overlapping: centres {gap} apart");
        Assert.True(left.Body.Position.X < -0.4f && right.Body.Position.X > 0.4f, "both should move apart, equally heavy");
    }

    [Fact]
    public void Bad_arguments_are_refused_with_clear_errors()
    {
        var world = new PhysicsWorld();
        // Exists only to supply a body that belongs to another world.
        var other = new PhysicsWorld();
        PhysicsShape box = world.AddBox(Vector3.Zero, Quaternion.Identity, Vector3.One);
        PhysicsBody foreign = other.AddBody(Vector3.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(-1, 1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Position = new Vector3(float.PositiveInfinity, 0, 0));
        // The default quaternion is all zeros, which is not a rotation.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Rotation = default);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.AddBody(Vector3.Zero, 0f));
        Assert.Throws<ArgumentException>(() => box.Body = foreign);
        // Radius does not apply to a box, so this is an invalid operation and not a bad value.
        Assert.Throws<InvalidOperationException>(() => box.Radius = 1f);
        Assert.Throws<ArgumentException>(() => world.MoveCharacter(box, Vector3.UnitX, Dt));

        // The first removal succeeds; only the repeat is refused.
        world.RemoveShape(box);
        Assert.Throws<InvalidOperationException>(() => world.RemoveShape(box));
    }

    [Fact]
    public void Many_bouncing_bodies_stay_on_a_walled_floor_and_come_to_rest()
    {
        var world = new PhysicsWorld();
        Ground(world);
        // The four walls are 1 thick and centred 5.5 out, so their inner faces are at 5. Their
        // length of 12 closes the corners, and they stand from y = -2 to y = 4.
        world.AddBox(new Vector3(-5.5f, 1f, 0), Quaternion.Identity, new Vector3(1f, 6f, 12f));
        world.AddBox(new Vector3(5.5f, 1f, 0), Quaternion.Identity, new Vector3(1f, 6f, 12f));
        world.AddBox(new Vector3(0, 1f, -5.5f), Quaternion.Identity, new Vector3(12f, 6f, 1f));
        world.AddBox(new Vector3(0, 1f, 5.5f), Quaternion.Identity, new Vector3(12f, 6f, 1f));
        // A fixed seed keeps the starting layout the same from run to run.
        var random = new System.Random(7);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 120; i++)
        {
            // Centres stay within 4.5 of the middle. A turned 0.4 box reaches at most about 0.28
            // sideways, so nothing starts inside a wall.
            Vector3 at = new((float)random.NextDouble() * 9f - 4.5f, 0.5f + (float)random.NextDouble() * 3f, (float)random.NextDouble() * 9f - 4.5f);
            PhysicsShape shape = i % 2 == 0
                ? world.AddBox(at, Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0, 0), new Vector3(0.4f))
                : world.AddSphere(at, 0.2f);
            PhysicsBody body = world.AddBody(at);
            body.Restitution = 0.5f;
            body.Velocity = new Vector3((float)random.NextDouble() * 8f - 4f, 0, (float)random.NextDouble() * 8f - 4f);
            shape.Body = body;
            bodies.Add(body);
        }

        // 1500 steps of 0.02 s give the pieces 30 s to settle.
        for (int i = 0; i < 1500; i++)
        {
            world.Step(Dt);
        }

        foreach (PhysicsBody body in bodies)
        {
            Vector3 p = body.Position;
            // A piece lying flat has its centre at 0.2, so the height check allows it to sink by
            // up to 0.05.
            Assert.True(p.Y > 0.15f && MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 5f, $"a body escaped to {p}");
            Assert.True(body.Velocity.Length() < 0.5f, $"a body at {p} is still moving at {body.Velocity}");
        }
    }
}

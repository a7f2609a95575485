/*
 * Exercises the capsule character that PhysicsWorld moves: walls, ground, ledges, loose bodies and
 * trigger zones. Each test builds its own small world, usually a floor with its top at y = 0 and a
 * player whose centre rests at y = 1, then drives it with MoveCharacter, mostly through Run.
 * Expected positions follow from speed times steps times Dt, with small tolerances for the space
 * kept from surfaces. Where touches matter, a RecordingContactListener is set on the world before
 * the first move and read afterwards.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

public sealed class CharacterMotorTests
{
    private const float Dt = 0.02f;
    private const float Radius = 0.5f;

    /// <summary>Floor with its top at y = 0 spanning x and z from -20 to 20 unless told otherwise.</summary>
    private static PhysicsShape Floor(PhysicsWorld world, float minX = -20f, float maxX = 20f) =>
        world.AddBox(new Vector3((minX + maxX) / 2f, -0.5f, 0), Quaternion.Identity, new Vector3(maxX - minX, 1f, 40f));

    /// <summary>A capsule of height 2 standing on y = 0 (its centre at y = 1).</summary>
    private static PhysicsShape Player(PhysicsWorld world, float x = 0f, float z = 0f) =>
        world.AddCapsule(new Vector3(x, 1f, z), Radius, 2f);

    /// <summary>
    /// Each round moves the character first and then steps the world, so the bodies and trigger
    /// pairs advance with it. The simulated time is steps times 0.02 s, so 50 steps make one
    /// second.
    /// </summary>
    private static void Run(PhysicsWorld world, PhysicsShape player, Vector3 velocity, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.MoveCharacter(player, velocity, Dt);
            world.Step(Dt);
        }
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_reports_the_touch_each_move()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape floor = Floor(world);
        PhysicsShape wall = world.AddBox(new Vector3(5.5f, 1.5f, 0), Quaternion.Identity, new Vector3(1f, 3f, 10f));
        PhysicsShape player = Player(world);

        Run(world, player, new Vector3(15f, 0, 0), 60);

        // The wall's face is at x = 5, so the centre stops at 4.5. It may rest up to 0.01 short,
        // but may go only a rounding error deeper.
        Assert.InRange(player.Position.X, 5f - Radius - 0.01f, 5f - Radius + 1e-4f);
        Assert.InRange(player.Position.Y, 1f - 0.01f, 1f + 1e-4f);
        Assert.True(player.IsGrounded);
        Assert.Equal(CharacterMoveFlags.Sides | CharacterMoveFlags.Below, player.LastMoveFlags);

        var wallHits = events.CharacterHits.FindAll(h => ReferenceEquals(h.Other, wall));
        // At 0.3 per move the wall is reached after about 15 of the 60 moves, which leaves some 45
        // that push against it.
        Assert.True(wallHits.Count > 30, "the wall is touched on every move once reached");
        PhysicsCharacterHit hit = wallHits[^1];
        // The normal points from the touched shape back to the character, here along -x.
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-3f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.X, 5f - 1e-3f, 5f + 1e-3f);
        Assert.Same(player, hit.Character);
        Assert.Contains(events.CharacterHits, h => ReferenceEquals(h.Other, floor));
    }

    [Fact]
    public void Each_touched_shape_is_reported_once_per_move()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        Floor(world);
        world.AddBox(new Vector3(1f, 1.5f, 0), Quaternion.Identity, new Vector3(1f, 3f, 10f));
        PhysicsShape player = Player(world);

        // The wall's face is at x = 0.5, so the capsule touches it from the start. Two moves let
        // it settle, and only the hits of the third are counted.
        world.MoveCharacter(player, new Vector3(15f, 0, 0), Dt);
        world.MoveCharacter(player, new Vector3(15f, 0, 0), Dt);
        events.CharacterHits.Clear();
        world.MoveCharacter(player, new Vector3(15f, 0, 0), Dt);

        // One hit for the floor and one for the wall; the check below rules out the same shape
        // reported twice.
        Assert.Equal(2, events.CharacterHits.Count);
        Assert.NotSame(events.CharacterHits[0].Other, events.CharacterHits[1].Other);
    }

    [Fact]
    public void Standing_on_flat_ground_stays_grounded_without_sinking_and_ignores_vertical_input()
    {
        var world = new PhysicsWorld();
        Floor(world);
        PhysicsShape player = Player(world);

        Run(world, player, Vector3.Zero, 100);
        Assert.True(player.IsGrounded);
        Assert.Equal(0f, player.VerticalSpeed);
        Assert.InRange(player.Position.Y, 1f - 0.01f, 1f + 1e-4f);

        // Walking, and asking to fly, still keeps the feet on the floor.
        Run(world, player, new Vector3(3f, 50f, 4f), 100);
        Assert.True(player.IsGrounded);
        Assert.InRange(player.Position.Y, 1f - 0.01f, 1f + 1e-4f);
        // 100 steps are 2 s, so 3 and 4 per second give 6 and 8. The 50 asked for upwards must
        // neither lift the character nor slow its walk.
        Assert.InRange(player.Position.X, 6f - 0.05f, 6f + 0.05f);
        Assert.InRange(player.Position.Z, 8f - 0.05f, 8f + 0.05f);
    }

    [Fact]
    public void Stepping_off_a_ledge_falls_with_growing_speed()
    {
        var world = new PhysicsWorld();
        Floor(world, -20f, 2f);
        PhysicsShape player = Player(world);

        // 20 steps cover 2 units, which brings the centre just to the ledge at x = 2, still
        // grounded.
        Run(world, player, new Vector3(5f, 0, 0), 20);
        Assert.True(player.IsGrounded);

        Run(world, player, new Vector3(5f, 0, 0), 30);
        Assert.False(player.IsGrounded);
        float speedThen = player.VerticalSpeed;
        Assert.True(player.Position.Y < 0f, $"should have fallen below the ledge, at {player.Position}");

        Run(world, player, new Vector3(5f, 0, 0), 10);
        // Falling speed is negative, so it must drop further. Ten steps are 0.2 s, and a change of
        // 1.9 in that time takes a downward acceleration of at least 9.5.
        Assert.True(player.VerticalSpeed < speedThen - 1.9f, "vertical speed keeps accumulating while airborne");
    }

    [Theory]
    [InlineData(15f, 0.02f)]
    [InlineData(15f, 0.001f)]
    [InlineData(60f, 0.5f)]
    [InlineData(500f, 0.02f)]
    public void A_fast_character_never_passes_a_thin_wall(float speed, float thickness)
    {
        var world = new PhysicsWorld();
        Floor(world, -20f, 40f);
        world.AddBox(new Vector3(3f, 1.5f, 0), Quaternion.Identity, new Vector3(thickness, 3f, 10f));
        PhysicsShape player = Player(world);

        for (int i = 0; i < 50; i++)
        {
            // At speed 500 one move asks for 10 units, far more than the 0.02 wall, so checking
            // only the end position would jump over it. The limit there is 3 - 0.01 - 0.5 = 2.49,
            // tested after every move so that a brief pass is caught too.
            world.MoveCharacter(player, new Vector3(speed, 0, 0), Dt);
            Assert.True(player.Position.X <= 3f - thickness / 2f - Radius + 1e-3f, $"passed the wall: x = {player.Position.X} at move {i}");
        }
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Sliding_along_a_wall_at_an_angle_keeps_the_tangential_motion(float angleDegrees)
    {
        var world = new PhysicsWorld();
        Floor(world, -20f, 40f);
        // A wall along x at z = 2 (its face), rotated 90 degrees about y so the box's own axes are exercised.
        world.AddBox(new Vector3(10f, 1.5f, 2.5f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0, 0), new Vector3(1f, 3f, 60f));
        PhysicsShape player = Player(world);
        // The angle is measured from the wall's own direction, so the cosine part runs along the
        // wall and the sine part presses into it.
        float a = angleDegrees * MathF.PI / 180f;
        var velocity = new Vector3(10f * MathF.Cos(a), 0, 10f * MathF.Sin(a));

        Run(world, player, velocity, 100);

        Assert.InRange(player.Position.Z, 2f - Radius - 0.01f, 2f - Radius + 1e-3f);
        // Over 2 s the motion along the wall should be kept almost whole: at 30 degrees about 17.3
        // units, at 60 degrees 10. Up to 2 percent may be lost, but sliding must not add speed.
        Assert.InRange(player.Position.X, velocity.X * 2f * 0.98f, velocity.X * 2f * 1.001f);
    }

    [Fact]
    public void A_rotated_wall_and_a_corner_stop_the_character_too()
    {
        var world = new PhysicsWorld();
        Floor(world);
        world.AddBox(new Vector3(3f, 1.5f, 0), Quaternion.CreateFromYawPitchRoll(MathF.PI / 4f, 0, 0), new Vector3(2f, 3f, 2f));
        PhysicsShape player = Player(world);

        Run(world, player, new Vector3(10f, 0, 0), 100);

        // Corner of the diamond points at x = 3 - sqrt(2); the character sits against it or slid aside.
        Vector3 flat = new(player.Position.X - 3f, 0, player.Position.Z);
        // The box's faces lie 1 from its centre, so a capsule outside it keeps its centre at least
        // 1.5 away, whichever side it slid to.
        Assert.True(flat.Length() >= Radius + 1f - 0.01f, $"inside the rotated box at {player.Position}");
    }

    [Fact]
    public void Bumping_into_a_body_reports_it_so_a_push_can_shove_it()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        Floor(world);
        PhysicsShape crate = world.AddBox(new Vector3(2f, 0.25f, 0), Quaternion.Identity, new Vector3(0.5f));
        PhysicsBody body = world.AddBody(crate.Position);
        // Linking the body makes the crate a loose object; the floor has none, which is how the
        // hit callback below tells them apart.
        crate.Body = body;
        PhysicsShape player = Player(world);
        events.OnHit = hit =>
        {
            if (hit.Other.Body is { } pushed)
            {
                Vector3 away = pushed.Position - hit.Character.Position;
                // Dropping the height difference keeps the push level, so the crate is neither
                // lifted nor pressed into the floor.
                away.Y = 0;
                world.AddImpulseAtPosition(pushed, Vector3.Normalize(away) * 2f, hit.Character.Position);
            }
        };

        Run(world, player, new Vector3(5f, 0, 0), 40);

        Assert.Contains(events.CharacterHits, h => ReferenceEquals(h.Other, crate));
        // The crate starts at x = 2, so it must have travelled more than half a unit.
        Assert.True(body.Position.X > 2.5f, $"the crate should have been shoved along, at {body.Position}");
    }

    [Fact]
    public void Loose_bodies_falling_onto_the_head_never_press_the_character_into_the_ground()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        Floor(world);
        PhysicsShape player = Player(world);
        var coins = new List<PhysicsShape>();
        // Six thin boxes hang above the head, which is at y = 2: centres from 2.3 to 3.8, each 0.1
        // further along x, so they land one after another.
        for (int i = 0; i < 6; i++)
        {
            PhysicsShape coin = world.AddBox(new Vector3(0.1f * i, 2.3f + 0.3f * i, 0), Quaternion.Identity, new Vector3(0.4f, 0.1f, 0.4f));
            coin.Body = world.AddBody(coin.Position);
            coins.Add(coin);
        }

        float lowest = player.Position.Y;
        for (int i = 0; i < 150; i++)
        {
            // The character sways 0.2 units each way, 20 moves at a time, which keeps it beneath
            // the falling boxes.
            world.MoveCharacter(player, new Vector3(i % 40 < 20 ? 0.5f : -0.5f, 0, 0), Dt);
            world.Step(Dt);
            // The lowest height of the whole run is kept, since a short dip could have recovered
            // by the last step.
            lowest = MathF.Min(lowest, player.Position.Y);
        }

        Assert.True(lowest > 1f - 0.02f, $"the character sank to {lowest}");
        // Shows that the boxes did reach the character; otherwise the height check would prove
        // nothing.
        Assert.Contains(events.CharacterHits, h => coins.Contains(h.Other));
    }

    [Fact]
    public void Walking_through_a_trigger_zone_begins_and_ends_once_and_does_not_block()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        Floor(world);
        PhysicsShape zone = world.AddBox(new Vector3(4f, 1f, 0), Quaternion.Identity, new Vector3(2f, 2f, 2f));
        zone.IsTrigger = true;
        PhysicsShape player = Player(world);

        Run(world, player, new Vector3(5f, 0, 0), 80);

        // 80 steps at 5 per second cover 8 units if nothing blocks. The zone spans x = 3 to 5, so
        // with its radius of 0.5 the capsule has left it by x = 5.5, and the end must have been
        // reported as well.
        Assert.True(player.Position.X > 7.5f);
        Assert.Equal(1, events.TriggerBeginsBetween(player, zone));
        Assert.Equal(1, events.TriggerEndsBetween(player, zone));
        // A trigger is reported through its begin and end events only, not as a character hit.
        Assert.DoesNotContain(events.CharacterHits, h => ReferenceEquals(h.Other, zone));
    }

    [Fact]
    public void A_disabled_character_does_not_move()
    {
        var world = new PhysicsWorld();
        PhysicsShape player = Player(world);
        player.Enabled = false;

        // The refused move returns no flags and leaves the position exactly as it was, without
        // even a settling correction.
        Assert.Equal(CharacterMoveFlags.None, world.MoveCharacter(player, new Vector3(5, 0, 0), Dt));
        Assert.Equal(new Vector3(0, 1f, 0), player.Position);
    }
}

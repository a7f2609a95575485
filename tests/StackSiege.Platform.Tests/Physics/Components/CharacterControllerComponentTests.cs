/*
 * Checks how a character controller moves: stopping at a wall, standing on the ground, taking a
 * teleport, staying put while disabled and pushing a body it touches. Each test creates its own
 * harness, lays a ground slab and adds a walker whose SimpleMover calls SimpleMove with a set
 * velocity. It then steps the game and reads the transform, the grounded flag or the walker's
 * ContactRecorder. A walker placed at y = 1 starts exactly on the ground, because it is 2 high and
 * centred on its object.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Physics.Components;

public sealed class CharacterControllerComponentTests
{
    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_reports_the_touch()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var wall = SceneBuilder.Box(game.World, "Wall", new Vector3(5f, 1.5f, 0f), new Vector3(1f, 3f, 10f));
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), new Vector3(6f, 0f, 0f));

        // With nothing in the way the walker would cover about 12 units in this time, so ending
        // near x = 4 shows that the wall held it.
        game.Step(120);

        // Wall face at x = 4.5, capsule radius 0.5.
        Assert.Equal(4f, player.Transform.Position.X, 1);
        Assert.True(player.Transform.Position.X <= 4.0f + 0.01f);
        var touches = player.Recorder().ControllerHits.Where(h => h.Collider == wall).ToList();
        Assert.NotEmpty(touches);
        Assert.True(touches[0].Normal.X < -0.9f, $"normal {touches[0].Normal} should point back at the player");
        Assert.Equal(4.5f, touches[0].Point.X, 1);
        Assert.True(player.IsGrounded);
    }

    [Fact]
    public void Standing_still_keeps_gravity_on_without_sinking_and_reports_the_ground()
    {
        using var game = GameHarness.Create();
        var ground = SceneBuilder.Ground(game.World);
        // Starts in the air: gravity brings it down, then the ground holds it.
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 3f, 0f), Vector3.Zero);

        game.Step(300);

        Assert.True(player.IsGrounded);
        Assert.Equal(1f, player.Transform.Position.Y, 2);
        var mover = player.GetComponent<SimpleMover>()!;
        var groundHits = player.Recorder().ControllerHits.Count(h => h.Collider == ground);
        // One ground hit per move is the upper limit; the 60 moves of slack cover the fall from y
        // = 3, when there is no ground to touch.
        Assert.InRange(groundHits, mover.Moves - 60, mover.Moves);
    }

    [Fact]
    public void The_vertical_part_of_the_velocity_is_ignored()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), new Vector3(0f, 50f, 2f));

        game.Step(60);

        // Sixty steps are one second of game time, so the speed of 2 gives z = 2, while the upward
        // 50 must leave the height alone.
        Assert.Equal(1f, player.Transform.Position.Y, 2);
        Assert.Equal(2f, player.Transform.Position.Z, 1);
    }

    [Fact]
    public void Disabling_then_teleporting_then_enabling_keeps_the_teleport()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), new Vector3(3f, 0f, 0f));
        game.Step(30);

        player.Enabled = false;
        player.Transform.Position = new Vector3(-10f, 1f, 7f);
        player.Enabled = true;
        // Read before any step runs, so an enable that restored the controller's earlier position
        // would show here.
        Assert.Equal(new Vector3(-10f, 1f, 7f), player.Transform.Position);
        game.Step(1);

        var p = player.Transform.Position;
        Assert.InRange(p.X, -10f, -9.5f);
        Assert.Equal(7f, p.Z, 3);
        Assert.Equal(1f, p.Y, 2);
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), new Vector3(3f, 0f, 0f));
        player.Enabled = false;

        game.Step(30);

        // SimpleMover is a separate component and stays enabled, so SimpleMove is still called; on
        // a disabled controller it must neither move, ground nor log.
        Assert.Equal(new Vector3(0f, 1f, 0f), player.Transform.Position);
        Assert.False(player.IsGrounded);
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void A_touched_body_can_be_pushed_from_the_hit_callback()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var crate = SceneBuilder.Body(game.World, "Crate", new Vector3(2f, 0.5f, 0f), Vector3.Zero, size: 1f);
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), new Vector3(3f, 0f, 0f));
        player.GameObject.AddComponent<Pusher>();

        // The crate's near face is at x = 1.5, so the capsule reaches it at x = 1 after about 20
        // steps, leaving the rest for the push to show.
        game.Step(40);

        Assert.True(crate.Velocity.X > 0f || crate.Transform.Position.X > 2.1f, "the crate was shoved along +x");
    }

    /// <summary>Shoves loose bodies it walks into, as the player's push behaviour does.</summary>
    private sealed class Pusher : Behaviour
    {
        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            var rb = hit.Collider.AttachedRigidbody;
            // The ground is reported through this callback too, and it has no body to push.
            if (rb is null)
                return;
            var d = hit.GameObject.Transform.Position - Transform.Position;
            // The centres differ in height (1 for the player, 0.5 for the crate), so without this
            // part of the push would point into the ground.
            d.Y = 0f;
            rb.AddForceAtPosition(Mathf.Normalize(d) * 2f, Transform.Position, ForceMode.Impulse);
        }
    }
}

/*
 * Checks how rigid bodies fall, take forces, turn kinematic and find the colliders that belong to
 * them. Most tests build a scene through SceneBuilder, step the game, then compare transforms and
 * the contacts each object's ContactRecorder kept. Resting heights follow from the shapes: the
 * ground's top is at y = 0, so a 0.5 box comes to rest with its centre at 0.25.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Physics.Components;

public sealed class RigidbodyComponentTests
{
    [Fact]
    public void A_body_thrown_horizontally_falls_lands_on_the_ground_and_reports_one_collision()
    {
        using var game = GameHarness.Create();
        var ground = SceneBuilder.Ground(game.World);
        var piece = SceneBuilder.Body(game.World, "Piece", new Vector3(0f, 2f, 0f), new Vector3(3f, 0f, 0f));

        game.Step(180);

        // The piece goes on touching the ground after landing, yet only the start of the contact
        // may be reported, so a single entry is expected on each side.
        var hit = Assert.Single(piece.Recorder().Collisions);
        Assert.Same(ground.GameObject, hit.Other);
        Assert.Same(ground, hit.Collider);
        Assert.InRange(hit.Point.Y, -0.2f, 0.1f);
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal} should point up, towards the piece");
        var back = Assert.Single(ground.Recorder().Collisions);
        Assert.Same(piece.GameObject, back.Other);
        // Each side gets a normal pointing towards itself: up for the piece, down for the ground.
        Assert.True(back.Normal.Y < -0.9f);

        Assert.True(piece.Transform.Position.X > 1f, "it kept moving sideways while falling");
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
    }

    // A copy of a live body gets a body and a shape of its own: sharing the original's would freeze the copy
    // in the air and let it steer the original.
    [Fact]
    public void A_copy_of_a_falling_body_falls_and_lands_on_its_own()
    {
        using var game = GameHarness.Create();
        var ground = SceneBuilder.Ground(game.World);
        var piece = SceneBuilder.Body(game.World, "Piece", new Vector3(0f, 2f, 0f), new Vector3(3f, 0f, 0f));
        game.Step(5);

        var copy = EngineObject.Instantiate(piece.GameObject, new Vector3(-5f, 4f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // Replaces the whole velocity, including the sideways 3 the original was thrown with,
        // which is why the copy must stay at x = -5 below.
        copy.Velocity = new Vector3(0f, 0f, 2f);
        game.Step(240);

        Assert.Equal(0.25f, copy.Transform.Position.Y, 1);
        Assert.True(copy.Transform.Position.Z > 1f, "the copy kept its own velocity");
        Assert.Equal(-5f, copy.Transform.Position.X, 3);
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
        // The original must have no z movement at all; any would mean that the copy's velocity of
        // 2 along z had reached it.
        Assert.True(piece.Transform.Position.X > 1f && MathF.Abs(piece.Transform.Position.Z) < 0.001f, $"original at {piece.Transform.Position}");
        Assert.Same(ground.GameObject, Assert.Single(copy.Recorder().Collisions).Other);
        Assert.Single(piece.Recorder().Collisions);
    }

    /// <summary>
    /// The same push of 4 on a mass of 2 gives 4 / 2 = 2 as an impulse and 4 as a velocity change,
    /// where mass does not count. Force and Acceleration act over one 0.02 s physics step: 4 × 0.02
    /// / 2 = 0.04 with mass and 4 × 0.02 = 0.08 without.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 4f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 4f * 0.02f)]
    public void A_force_at_a_point_changes_velocity_by_its_mode(ForceMode mode, float expectedDeltaX)
    {
        using var game = GameHarness.Create();
        var body = SceneBuilder.Body(game.World, "Crate", Vector3.Zero, new Vector3(0f, 0f, 1f), gravity: false);
        body.Mass = 2f;

        // Off-centre on purpose: bodies do not spin, so the point does not change the result.
        body.AddForceAtPosition(new Vector3(4f, 0f, 0f), new Vector3(0.25f, 0.25f, 0f), mode);

        // Read with no step in between, so the change must be visible as soon as the call returns.
        Assert.Equal(expectedDeltaX, body.Velocity.X, 5);
        Assert.Equal(1f, body.Velocity.Z, 5);
        game.Step(30);
        // The push counts once and nothing slows the body: a force applied again on later steps,
        // or any drag, would change this value.
        Assert.Equal(expectedDeltaX, body.Velocity.X, 5);
    }

    [Fact]
    public void A_kinematic_body_ignores_impulses_and_follows_its_transform()
    {
        using var game = GameHarness.Create();
        var body = SceneBuilder.Body(game.World, "Platform", Vector3.Zero, Vector3.Zero);
        body.IsKinematic = true;

        body.AddForceAtPosition(new Vector3(10f, 0f, 0f), Vector3.Zero, ForceMode.Impulse);
        body.Transform.Position = new Vector3(5f, 1f, 0f);
        game.Step(30);

        // Gravity is still switched on for this body, so the zero velocity and unchanged height
        // show that being kinematic overrides it as well as the impulse.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(5f, 1f, 0f), body.Transform.Position);
    }

    [Fact]
    public void A_child_collider_belongs_to_its_ancestors_body_and_moves_with_it()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        Rigidbody body;
        BoxCollider child;
        // Holds back the callbacks until both objects are complete, so the body first goes live
        // with its wheel and the collider's final size in place.
        using (game.World.BeginCreation())
        {
            var root = new GameObject("Cart");
            root.Transform.Position = new Vector3(0f, 3f, 0f);
            body = root.AddComponent<Rigidbody>();
            var wheel = new GameObject("Wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            child = wheel.AddComponent<BoxCollider>();
            child.Size = new Vector3(0.5f, 0.5f, 0.5f);
        }

        game.Step(120);

        // The collider sits on the child and the body on the root, so the body has to be found by
        // looking up through the parents.
        Assert.Same(body, child.AttachedRigidbody);
        // The wheel (bottom at 1.25 below the cart) rests on the ground.
        Assert.Equal(1.25f, body.Transform.Position.Y, 1);
        Assert.Equal(0.25f, child.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_collider_without_a_body_has_none_and_gains_one_when_a_body_is_added()
    {
        using var game = GameHarness.Create();
        var box = SceneBuilder.Box(game.World, "Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        Assert.Null(box.AttachedRigidbody);

        var body = box.GameObject.AddComponent<Rigidbody>();
        // There is no ground in this scene, so a box that has gained a body simply falls from y =
        // 5.
        game.Step(10);

        Assert.Same(body, box.AttachedRigidbody);
        Assert.True(box.Transform.Position.Y < 5f, "the crate falls now");
    }

    [Fact]
    public void A_landed_piece_turned_kinematic_trigger_gives_the_walking_player_one_trigger_begin()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var piece = SceneBuilder.Body(game.World, "Piece", new Vector3(3f, 1.5f, 0f), new Vector3(0f, 0f, 0.5f));
        piece.GameObject.AddComponent<FreezeOnGround>();
        var player = SceneBuilder.Walker(game.World, new Vector3(-3f, 1f, 0f), Vector3.Zero);

        // Long enough for the piece to drop 1.25 units, land and be frozen before the player sets
        // off.
        game.Step(90);
        var pieceCollider = piece.GetComponent<Collider>()!;
        Assert.True(pieceCollider.IsTrigger);
        Assert.True(piece.IsKinematic);
        var restingAt = piece.Transform.Position;

        // At speed 4 the 180 steps cover about 12 units, from x = -3 to about 9. A solid piece at
        // x = 3 would block that walk, so passing x = 6 also shows it no longer collides.
        player.GetComponent<SimpleMover>()!.Velocity = new Vector3(4f, 0f, 0f);
        game.Step(180);

        // Counted per collider, so a contact between the piece and anything else cannot disturb
        // the result.
        Assert.Equal(1, player.Recorder().EnterCount(pieceCollider));
        Assert.Equal(1, player.Recorder().ExitCount(pieceCollider));
        Assert.Equal(1, piece.Recorder().EnterCount(player));
        Assert.True(player.Transform.Position.X > 6f, "the player walked through the trigger");
        Assert.Equal(restingAt, piece.Transform.Position);
    }

    /// <summary>What a thrown resource piece does when it lands.</summary>
    private sealed class FreezeOnGround : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision)
        {
            // Touching anything other than the ground leaves the piece moving as a normal body.
            if (!collision.GameObject.CompareTag("Ground"))
                return;
            var rb = GetComponent<Rigidbody>()!;
            // The motion is stopped before the collider becomes a trigger, because a trigger is
            // not held up by the ground and a body that still fell would sink through it.
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = false;
            rb.IsKinematic = true;
            GetComponent<Collider>()!.IsTrigger = true;
        }
    }
}

/*
 * Checks a resting character in two ways: that nothing drifts while its surroundings stay the
 * same, and that a change made after it settled takes effect within the next moves. The tests
 * share one pattern: build a floor and a capsule, run with zero velocity until it rests, note the
 * position, alter one thing, run again and compare. The settling run matters, since without it the
 * change would meet a character that had not yet come to rest. With a capsule of height 2, resting
 * on a top at y = 0 means a centre at y = 1.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>
/// A character standing still is not swept again while nothing around it changes; these show it still
/// reports what it stands on every move and notices every change that could move it.
/// </summary>
public sealed class CharacterRestTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Names the one thing altered after the character has settled. A value needs an InlineData row
    /// and a case in both switches below; without a case in the second, its row would pass without
    /// checking anything.
    /// </summary>
    public enum Change
    {
        GroundMovesDown,
        GroundRises,
        GroundDisabled,
        GroundTurnsTrigger,
        WallAppearsInside,
        BodyFallsOnto,
        Steered,
        GravityFlips,
    }

    [Fact]
    public void Standing_still_keeps_its_place_and_reports_the_ground_on_every_move()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape floor = world.AddBox(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(40f, 1f, 40f));
        // Starts 0.3 above its resting height, so the first run also has to bring it down onto the
        // floor.
        PhysicsShape player = world.AddCapsule(new Vector3(0f, 1.3f, 0f), 0.5f, 2f);

        Run(world, player, Vector3.Zero, 30);
        Vector3 rest = player.Position;
        int before = events.CharacterHits.Count;
        Run(world, player, Vector3.Zero, 200);

        // Exact equality is intended: even a tiny drift per move would add up over 200 moves.
        Assert.Equal(rest, player.Position);
        Assert.InRange(rest.Y, 1f - 1e-3f, 1f + 1e-3f);
        Assert.True(player.IsGrounded);
        Assert.Equal(CharacterMoveFlags.Below, player.LastMoveFlags);
        // One hit per move and no more, since the floor is the only other shape in the world.
        Assert.Equal(before + 200, events.CharacterHits.Count);
        PhysicsCharacterHit last = events.CharacterHits[^1];
        Assert.Same(floor, last.Other);
        Assert.True(Vector3.Distance(last.Normal, Vector3.UnitY) < 1e-4f);
    }

    [Theory]
    [InlineData(Change.GroundMovesDown)]
    [InlineData(Change.GroundRises)]
    [InlineData(Change.GroundDisabled)]
    [InlineData(Change.GroundTurnsTrigger)]
    [InlineData(Change.WallAppearsInside)]
    [InlineData(Change.BodyFallsOnto)]
    [InlineData(Change.Steered)]
    [InlineData(Change.GravityFlips)]
    public void A_character_at_rest_notices_what_changes_around_it(Change change)
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape floor = world.AddBox(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(40f, 1f, 40f));
        PhysicsShape player = world.AddCapsule(new Vector3(0f, 1f, 0f), 0.5f, 2f);
        // One second at zero velocity brings the character to rest before anything changes.
        Run(world, player, Vector3.Zero, 50);
        Vector3 rest = player.Position;

        Vector3 velocity = Vector3.Zero;
        // Set only by the cases that add a shape, and read only by the matching checks below.
        PhysicsShape? other = null;
        switch (change)
        {
            case Change.GroundMovesDown:
                // The floor's top drops to y = -1, far enough that the character is still falling
                // when the 10 moves end.
                floor.Position = new Vector3(0f, -1.5f, 0f);
                break;
            case Change.GroundRises:
                // Still under the capsule, so it is the same shape among the same candidates.
                floor.Position = new Vector3(0f, -0.3f, 0f);
                break;
            case Change.GroundDisabled:
                floor.Enabled = false;
                break;
            case Change.GroundTurnsTrigger:
                floor.IsTrigger = true;
                break;
            case Change.WallAppearsInside:
                // Overlapping the capsule's side: the next move pushes it out along -x.
                other = world.AddBox(new Vector3(0.9f, 1f, 0f), Quaternion.Identity, new Vector3(1f, 2f, 2f));
                break;
            case Change.BodyFallsOnto:
                // The box's near face is at x = 0.3 and the capsule reaches to 0.5, so they
                // overlap by 0.2 from the start. Unlike the wall above, this shape belongs to a
                // body.
                other = world.AddBox(new Vector3(0.8f, 1f, 0f), Quaternion.Identity, new Vector3(1f, 1f, 1f));
                other.Body = world.AddBody(other.Position);
                break;
            case Change.Steered:
                velocity = new Vector3(5f, 0f, 0f);
                break;
            case Change.GravityFlips:
                world.Gravity = new Vector3(0f, 9.81f, 0f);
                break;
        }

        // Hits on the floor from the settling run are already in the list. Remembering the count
        // lets the checks below look only at what came after the change.
        int hitsBefore = events.CharacterHits.Count;
        Run(world, player, velocity, 10);

        switch (change)
        {
            case Change.GroundMovesDown:
                // 10 moves last 0.2 s, in which a gravity of 9.81 gives a fall of roughly 0.2, so
                // 0.1 is a cautious bound.
                Assert.True(player.Position.Y < rest.Y - 0.1f, $"fell to {player.Position}");
                break;
            case Change.GroundRises:
                // The floor's top went from 0 to 0.2, and the character has to be lifted by that
                // same amount.
                Assert.InRange(player.Position.Y, rest.Y + 0.2f - 1e-3f, rest.Y + 0.2f + 1e-3f);
                break;
            case Change.GroundDisabled:
            case Change.GroundTurnsTrigger:
                Assert.True(player.Position.Y < rest.Y - 0.01f, $"fell to {player.Position}");
                Assert.DoesNotContain(events.CharacterHits.GetRange(hitsBefore, events.CharacterHits.Count - hitsBefore),
                    h => ReferenceEquals(h.Other, floor));
                break;
            case Change.WallAppearsInside:
            case Change.BodyFallsOnto:
                // The boxes reach 0.1 and 0.2 into the capsule, so being pushed clear moves it by
                // more than 0.05 in both cases.
                Assert.True(player.Position.X < rest.X - 0.05f, $"pushed to {player.Position}");
                Assert.Contains(events.CharacterHits, h => ReferenceEquals(h.Other, other));
                break;
            case Change.Steered:
                // 5 units per second for 0.2 s is 1 unit, give or take 0.1.
                Assert.InRange(player.Position.X, rest.X + 0.9f, rest.X + 1.1f);
                break;
            case Change.GravityFlips:
                Assert.True(player.Position.Y > rest.Y + 0.01f, $"rose to {player.Position}");
                break;
        }
    }

    [Fact]
    public void A_character_teleported_while_at_rest_moves_on_from_its_new_place()
    {
        var world = new PhysicsWorld();
        world.AddBox(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(40f, 1f, 40f));
        // A step spanning x = 8 to 12 with its top at y = 1, so a character standing on it has its
        // centre at y = 2.
        world.AddBox(new Vector3(10f, 0.5f, 0f), Quaternion.Identity, new Vector3(4f, 1f, 4f));
        PhysicsShape player = world.AddCapsule(new Vector3(0f, 1f, 0f), 0.5f, 2f);
        Run(world, player, Vector3.Zero, 50);

        // Onto the step, slightly in the air: it settles on the step's top at y = 1.
        player.Position = new Vector3(10f, 2.2f, 0f);
        Run(world, player, Vector3.Zero, 50);

        Assert.InRange(player.Position.Y, 2f - 1e-3f, 2f + 1e-3f);
        Assert.True(player.IsGrounded);
    }

    private static void Run(PhysicsWorld world, PhysicsShape player, Vector3 velocity, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.MoveCharacter(player, velocity, Dt);
            world.Step(Dt);
        }
    }
}

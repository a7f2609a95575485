using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

public sealed class ContactKindChangeTests
{
    private const float Dt = 0.02f;

    // A pair that stays in touch while one side turns from trigger to solid and back starts afresh as the
    // new kind each time: one begin of the new kind, and no end for the kind it left.
    [Fact]
    public void A_touching_pair_that_changes_kind_begins_once_as_the_new_kind_and_never_ends_the_old_one()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape zone = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f));
        zone.IsTrigger = true;
        PhysicsShape piece = world.AddSphere(new Vector3(0.5f, 0, 0), 0.3f);
        piece.Body = world.AddBody(piece.Position);
        piece.Body.UseGravity = false;

        Run(world, 10);
        Assert.Equal(1, events.TriggerBeginsBetween(zone, piece));

        // Solid now: the piece is pushed out to the box's face and rests against it, still touching.
        zone.IsTrigger = false;
        Run(world, 10);
        Assert.Equal(1, events.CollisionsBetween(zone, piece));
        Assert.Empty(events.TriggerEnds);
        Assert.Equal(1, world.ContactCount);

        zone.IsTrigger = true;
        Run(world, 10);
        Assert.Equal(2, events.TriggerBeginsBetween(zone, piece));
        Assert.Equal(1, events.CollisionsBetween(zone, piece));
        Assert.Empty(events.TriggerEnds);

        // Leaving ends the trigger contact once.
        piece.Body.Position = new Vector3(10f, 0, 0);
        Run(world, 3);
        Assert.Equal(1, events.TriggerEndsBetween(zone, piece));
        Assert.Equal(0, world.ContactCount);
    }

    private static void Run(PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
        }
    }
}

/*
 * Checks which trigger events a PhysicsWorld raises as shapes meet, stay together, part, are
 * switched off or are removed. Each test builds a fresh world, attaches a listener before the
 * first step, places overlapping or moving shapes, calls Step and then reads what the listener
 * gathered. Events arrive during Step, so a change to a shape shows up in the counts only after
 * the next call. Most tests use a recording listener; one uses the nested RemovingListener, which
 * changes the world from inside a callback. The spatial hash test compares the world's answer with
 * a direct check of each mover against each trigger.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

public sealed class TriggerContactTests
{
    private const float Dt = 0.02f;

    public enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// The last arm takes Capsule and any kind added later, so a new enum value would quietly be
    /// built as a capsule. The box is yawed by 0.4 radians so that the box cases do not run on
    /// axis-aligned faces.
    /// </summary>
    private static PhysicsShape Make(PhysicsWorld world, Kind kind, Vector3 at) => kind switch
    {
        Kind.Box => world.AddBox(at, Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0f), new Vector3(1f)),
        Kind.Sphere => world.AddSphere(at, 0.5f),
        _ => world.AddCapsule(at, 0.5f, 2f),
    };

    [Theory]
    [InlineData(Kind.Box, Kind.Box)]
    [InlineData(Kind.Box, Kind.Sphere)]
    [InlineData(Kind.Sphere, Kind.Box)]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.Capsule, Kind.Box)]
    [InlineData(Kind.Capsule, Kind.Sphere)]
    public void A_shape_passing_through_a_trigger_begins_once_and_ends_once(Kind mover, Kind trigger)
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape zone = Make(world, trigger, new Vector3(0, 0, 0));
        zone.IsTrigger = true;
        PhysicsShape moving = Make(world, mover, new Vector3(-5, 0, 0));
        PhysicsBody? body = null;
        // A box or sphere without a body counts as static and would not pair with the static
        // trigger, so it gets a kinematic body to carry it. The capsule pairs without one and is
        // moved through its own position.
        if (mover != Kind.Capsule)
        {
            body = world.AddBody(moving.Position);
            body.IsKinematic = true;
            moving.Body = body;
        }

        // 0.05 per step across 10 units: some 30 steps inside, many more outside on either side.
        int beginStep = -1, endStep = -1;
        for (int i = 0; i < 200; i++)
        {
            // Computed from the index rather than summed, so rounding does not build up: i = 0
            // gives -4.95, i = 99 the trigger's centre, i = 199 gives 5.
            Vector3 next = new(-5f + 0.05f * (i + 1), 0, 0);
            if (body is not null)
            {
                body.Position = next;
            }
            else
            {
                moving.Position = next;
            }

            world.Step(Dt);
            if (beginStep < 0 && events.TriggerBegins.Count > 0)
            {
                beginStep = i;
            }

            if (endStep < 0 && events.TriggerEnds.Count > 0)
            {
                endStep = i;
            }
        }

        // The pair counts prove that the right two shapes were reported; the Single checks then
        // rule out events for any other pair. No collision may be reported alongside, since a
        // trigger only announces the overlap.
        Assert.Equal(1, events.TriggerBeginsBetween(zone, moving));
        Assert.Equal(1, events.TriggerEndsBetween(zone, moving));
        Assert.Single(events.TriggerBegins);
        Assert.Single(events.TriggerEnds);
        Assert.Empty(events.CollisionBegins);
        // A begin and end in quick succession would satisfy the counts above, so the gap shows
        // that the contact lasted while the shapes overlapped.
        Assert.True(endStep - beginStep > 10, $"began at step {beginStep}, ended at {endStep}");
    }

    [Fact]
    public void A_pair_overlapping_for_many_steps_reports_one_begin_and_no_end()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape zone = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f));
        zone.IsTrigger = true;
        PhysicsShape piece = world.AddSphere(new Vector3(0.5f, 0, 0), 0.3f);
        piece.Body = world.AddBody(piece.Position);
        // With gravity on, the sphere could fall during the 100 steps (2 seconds) and leave the
        // zone, which would send the end this test says must not come.
        piece.Body.UseGravity = false;

        for (int i = 0; i < 100; i++)
        {
            world.Step(Dt);
        }

        Assert.Single(events.TriggerBegins);
        Assert.Empty(events.TriggerEnds);
        // The contact is still held after 100 steps even though it has raised nothing since its
        // begin.
        Assert.Equal(1, world.ContactCount);
    }

    [Fact]
    public void Disabling_sends_no_end_and_enabling_again_inside_begins_anew()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape zone = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f));
        zone.IsTrigger = true;
        PhysicsShape player = world.AddCapsule(Vector3.Zero, 0.5f, 2f);

        world.Step(Dt);
        Assert.Single(events.TriggerBegins);

        // Disabling drops the contact without an end event: the count falls to 0 while TriggerEnds
        // stays empty. Code that pairs begins with ends must not rely on an end here.
        zone.Enabled = false;
        for (int i = 0; i < 5; i++)
        {
            world.Step(Dt);
        }

        Assert.Empty(events.TriggerEnds);
        Assert.Equal(0, world.ContactCount);

        zone.Enabled = true;
        world.Step(Dt);
        // The listener is never cleared, so counts add up: one begin from the first step and one
        // from enabling again make 2, and the player's own off and on makes 3.
        Assert.Equal(2, events.TriggerBeginsBetween(zone, player));

        // Same for the moving side, and for removal.
        player.Enabled = false;
        world.Step(Dt);
        player.Enabled = true;
        world.Step(Dt);
        Assert.Equal(3, events.TriggerBeginsBetween(zone, player));

        // Removal is silent too. The second step would catch an end that arrived one step late.
        world.RemoveShape(player);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Empty(events.TriggerEnds);
        Assert.Equal(0, world.ContactCount);
    }

    /// <summary>
    /// Two identical zones cover one capsule, so two begins fall due in the same step. The handler
    /// removes the capsule on the first, and the second must then be dropped, leaving a count of 1
    /// whichever zone is reported first.
    /// </summary>
    [Fact]
    public void A_shape_removed_by_a_handler_gets_no_later_events_of_the_same_step()
    {
        var world = new PhysicsWorld();
        var events = new RemovingListener(world);
        world.Listener = events;
        PhysicsShape zoneA = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f));
        PhysicsShape zoneB = world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(4f));
        zoneA.IsTrigger = zoneB.IsTrigger = true;
        world.AddCapsule(Vector3.Zero, 0.5f, 2f);

        world.Step(Dt);

        Assert.Equal(1, events.Begins);
    }

    /// <summary>
    /// The sphere's centre lies in the box, so they do overlap; neither has a body, and that alone
    /// must keep them from pairing, trigger or not.
    /// </summary>
    [Fact]
    public void Static_shapes_never_pair_with_each_other()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        world.AddBox(Vector3.Zero, Quaternion.Identity, new Vector3(100f, 1f, 100f));
        PhysicsShape source = world.AddSphere(new Vector3(0, 0.5f, 0), 1f);
        source.IsTrigger = true;

        world.Step(Dt);

        Assert.Empty(events.TriggerBegins);
        Assert.Equal(0, world.ContactCount);
    }

    /// <summary>
    /// The cell sizes run from smaller than most shapes to larger than nearly all of them, and the
    /// set of pairs must not depend on that choice.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(7f)]
    public void The_spatial_hash_finds_exactly_the_overlapping_pairs(float cellSize)
    {
        var world = new PhysicsWorld(cellSize);
        var events = new RecordingContactListener();
        world.Listener = events;
        // The fixed seed gives each cell size the same scene. Adding or reordering draws below
        // changes the whole layout.
        var random = new System.Random(1234);
        var triggers = new List<PhysicsShape>();
        for (int i = 0; i < 150; i++)
        {
            Vector3 at = new((float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 40f - 20f);
            PhysicsShape t = i % 2 == 0
                ? world.AddSphere(at, 0.2f + (float)random.NextDouble() * 1.5f)
                : world.AddBox(at, Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0f, 0f), new Vector3(0.5f + (float)random.NextDouble() * 2f));
            t.IsTrigger = true;
            triggers.Add(t);
        }

        // One trigger far bigger than a hash cell budget.
        PhysicsShape huge = world.AddBox(new Vector3(0, 2f, 0), Quaternion.Identity, new Vector3(80f, 0.5f, 80f));
        huge.IsTrigger = true;
        triggers.Add(huge);

        var movers = new List<PhysicsShape>();
        for (int i = 0; i < 150; i++)
        {
            Vector3 at = new((float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 40f - 20f);
            PhysicsShape s = world.AddSphere(at, 0.1f + (float)random.NextDouble());
            PhysicsBody body = world.AddBody(at);
            // The direct count below reads positions after the step, so the movers must stay where
            // they were placed. Having a body also makes them non-static, so they can pair with
            // the bodiless triggers.
            body.IsKinematic = true;
            s.Body = body;
            movers.Add(s);
        }

        world.Step(Dt);

        // Every mover against every trigger, no hash involved.
        int expected = 0;
        foreach (PhysicsShape m in movers)
        {
            foreach (PhysicsShape t in triggers)
            {
                // Depth must be above zero, so shapes that merely touch are not expected to raise
                // a begin.
                if (ContactTests.Collide(m, t, 0f, out ShapeContact c) && c.Depth > 0f)
                {
                    expected++;
                }
            }
        }

        // Without this, a scene with no overlaps would pass as 0 equal to 0.
        Assert.True(expected > 20, $"the fixture should produce overlaps, got {expected}");
        Assert.Equal(expected, events.TriggerBegins.Count);
        var seen = new HashSet<(PhysicsShape, PhysicsShape)>();
        foreach ((PhysicsShape a, PhysicsShape b) in events.TriggerBegins)
        {
            // Both orders are stored, so a repeat is caught whether it comes back as (a, b) or as
            // (b, a).
            Assert.True(seen.Add((a, b)) && seen.Add((b, a)), "a pair was reported twice");
        }
    }

    /// <summary>
    /// Removes the capsule from within the begin callback, while the world is still delivering the
    /// step's events. It needs the same world that it listens to.
    /// </summary>
    private sealed class RemovingListener(PhysicsWorld world) : IPhysicsContactListener
    {
        public int Begins { get; private set; }

        public void OnTriggerBegin(PhysicsShape a, PhysicsShape b)
        {
            Begins++;
            // The order of the two arguments is not assumed. Static zones do not pair with each
            // other, so one of the two is the capsule.
            world.RemoveShape(a.Kind == PhysicsShapeKind.Capsule ? a : b);
        }

        public void OnTriggerEnd(PhysicsShape a, PhysicsShape b)
        {
        }

        public void OnCollisionBegin(in PhysicsContact contact)
        {
        }

        public void OnCharacterHit(in PhysicsCharacterHit hit)
        {
        }
    }
}

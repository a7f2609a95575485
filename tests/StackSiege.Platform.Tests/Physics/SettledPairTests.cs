/*
 * Checks that contacts stay right when shapes at rest are disturbed. The first tests arrange one
 * pair, run the world until it has settled, make one change and count begins and ends with a
 * RecordingContactListener. The two seeded tests disturb many shapes and, after every step,
 * compare three views: the set SetListener builds from the events, the world's ContactCount, and
 * the pairs Overlapping finds by testing them all. Removing or disabling a shape sends no end
 * event, so the tests take those pairs out of the set themselves.
 */
using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>
/// Pairs of resting (static or kinematic, unmoved) shapes are not re-tested every step; these show that
/// every change that can alter such a pair is still seen, and that resting pairs neither end nor begin again.
/// </summary>
public sealed class SettledPairTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The kind of shape that meets the piece; Make turns it into a trigger flag and, for the
    /// kinematic kinds, a body.
    /// </summary>
    public enum Partner
    {
        StaticTrigger,
        StaticSolid,
        KinematicTrigger,
        KinematicSolid,
    }

    /// <summary>
    /// One disturbance of a settled pair; the test's switch gives each its own layout and action.
    /// </summary>
    public enum Change
    {
        TeleportPieceIntoStatic,
        TeleportPieceIntoRestingPiece,
        MoveStaticOntoPiece,
        GrowStaticIntoPiece,
        StaticTurnsTrigger,
        PieceStopsBeingTrigger,
        PieceLosesItsBody,
        DisableAndEnableInside,
        RestingPieceMovesAway,
    }

    [Theory]
    [InlineData(Partner.StaticTrigger)]
    [InlineData(Partner.StaticSolid)]
    [InlineData(Partner.KinematicTrigger)]
    [InlineData(Partner.KinematicSolid)]
    public void A_resting_kinematic_trigger_that_moves_again_ends_and_begins_its_contacts(Partner partner)
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        (PhysicsShape piece, PhysicsBody body) = Piece(world, Vector3.Zero, trigger: true);
        // Both are unit cubes, so the piece ends at x = 0.5 and this one starts at x = 0.1: they
        // overlap by 0.4 from the start.
        PhysicsShape near = Make(world, partner, new Vector3(0.6f, 0f, 0f));
        // Out of reach until the piece is placed there, so it must have no contact before that.
        PhysicsShape far = Make(world, partner, new Vector3(10f, 0f, 0f));

        // Long enough for the pair to count as settled; one begin and no end shows that rest does
        // not repeat or drop the contact.
        Run(world, 50);
        Assert.Equal(1, events.TriggerBeginsBetween(piece, near));
        Assert.Empty(events.TriggerEnds);

        // Walks off in small steps: the end comes on the first step it is clear, not before and not twice.
        int endStep = -1;
        for (int i = 1; i <= 40; i++)
        {
            body.Position = new Vector3(-0.05f * i, 0f, 0f);
            world.Step(Dt);
            // Keeps only the first step with an end. At i = 8 both faces are at x = 0.1, so
            // rounding decides between 8 and 9 and the check below accepts both.
            if (endStep < 0 && events.TriggerEndsBetween(piece, near) > 0)
            {
                endStep = i;
            }
        }

        // Clear once its right face (x = 0.5 - 0.05 i) passes the partner's left face (x = 0.1).
        Assert.InRange(endStep, 8, 9);
        Assert.Equal(1, events.TriggerEndsBetween(piece, near));

        // From x = -2 straight into the far partner, a jump with no steps in between.
        body.Position = far.Position;
        Run(world, 30);
        Assert.Equal(1, events.TriggerBeginsBetween(piece, far));
        Assert.Equal(1, events.TriggerBeginsBetween(piece, near));
        Assert.Single(events.TriggerEnds);
        // Only the contact with the far partner is left.
        Assert.Equal(1, world.ContactCount);
    }

    /// <summary>
    /// The numbers are the trigger begins before the change, then the total begins and total ends
    /// after it.
    /// </summary>
    [Theory]
    [InlineData(Change.TeleportPieceIntoStatic, 0, 1, 0)]
    [InlineData(Change.TeleportPieceIntoRestingPiece, 0, 1, 0)]
    [InlineData(Change.MoveStaticOntoPiece, 0, 1, 0)]
    [InlineData(Change.GrowStaticIntoPiece, 0, 1, 0)]
    [InlineData(Change.StaticTurnsTrigger, 0, 1, 0)]
    [InlineData(Change.PieceStopsBeingTrigger, 1, 1, 1)]
    [InlineData(Change.PieceLosesItsBody, 1, 1, 1)]
    [InlineData(Change.DisableAndEnableInside, 1, 2, 0)]
    [InlineData(Change.RestingPieceMovesAway, 1, 1, 1)]
    public void A_change_to_a_resting_pair_is_seen_on_the_next_step(Change change, int beginsBefore, int begins, int ends)
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape piece, other;
        PhysicsBody body;
        // Set by each case but run only after the shared settling steps, so that the change meets
        // a pair already at rest.
        Action apply;
        switch (change)
        {
            case Change.TeleportPieceIntoStatic:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.StaticSolid, new Vector3(5f, 0f, 0f));
                // The static cube spans 4.5 to 5.5, and the piece placed at 5.3 spans 4.8 to 5.8,
                // so they overlap by 0.7.
                apply = () => body.Position = new Vector3(5.3f, 0f, 0f);
                break;
            case Change.TeleportPieceIntoRestingPiece:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.KinematicTrigger, new Vector3(5f, 0f, 0f));
                apply = () => body.Position = new Vector3(5.3f, 0f, 0f);
                break;
            case Change.MoveStaticOntoPiece:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.StaticSolid, new Vector3(5f, 0f, 0f));
                // The reverse of the teleport: the static shape moves while the piece stays still.
                apply = () => other.Position = new Vector3(0.4f, 0f, 0f);
                break;
            case Change.GrowStaticIntoPiece:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.StaticSolid, new Vector3(1.5f, 0f, 0f));
                // At size 1 the cube starts at x = 1, which is 0.5 clear of the piece. At size 3
                // it starts at x = 0 and overlaps by 0.5, though neither centre moved.
                apply = () => other.Size = new Vector3(3f);
                break;
            case Change.StaticTurnsTrigger:
                // Two solids that are not dynamic do not pair; as a trigger the static one does.
                (piece, body) = Piece(world, Vector3.Zero, trigger: false);
                other = Make(world, Partner.StaticSolid, new Vector3(0.5f, 0f, 0f));
                apply = () => other.IsTrigger = true;
                break;
            case Change.PieceStopsBeingTrigger:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.StaticSolid, new Vector3(0.5f, 0f, 0f));
                // Leaves a kinematic solid against a static solid, which do not pair, so the
                // trigger contact ends with an event although the shapes still overlap.
                apply = () => piece.IsTrigger = false;
                break;
            case Change.PieceLosesItsBody:
                // Now static against static, which never pair.
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.StaticSolid, new Vector3(0.5f, 0f, 0f));
                apply = () => piece.Body = null;
                break;
            case Change.DisableAndEnableInside:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.KinematicTrigger, new Vector3(0.5f, 0f, 0f));
                // The step in the middle lets the world run once with the piece disabled; the
                // contact is forgotten without an end and begins anew after enabling.
                apply = () =>
                {
                    piece.Enabled = false;
                    world.Step(Dt);
                    piece.Enabled = true;
                };
                break;
            // RestingPieceMovesAway: here the partner's body moves while the piece stays at rest.
            default:
                (piece, body) = Piece(world, Vector3.Zero, trigger: true);
                other = Make(world, Partner.KinematicTrigger, new Vector3(0.5f, 0f, 0f));
                // Make gives a body to kinematic partners, so this is not null.
                PhysicsBody otherBody = other.Body!;
                apply = () => otherBody.Position = new Vector3(5f, 0f, 0f);
                break;
        }

        Run(world, 30);
        // Pairs that should not touch yet must have no begin, which rules out a begin that came
        // from the layout and not from the change.
        Assert.Equal(beginsBefore, events.TriggerBeginsBetween(piece, other));
        Assert.Empty(events.TriggerEnds);

        apply();
        // The steps after the first would expose a begin or end that is reported twice.
        Run(world, 5);

        Assert.Equal(begins, events.TriggerBeginsBetween(piece, other));
        Assert.Equal(ends, events.TriggerEndsBetween(piece, other));
        Assert.Empty(events.CollisionBegins);
        // Live contacts are begins less ends. The disabled piece lost its first contact without an
        // end, so one more is taken off: 2 - 0 - 1 = 1.
        Assert.Equal(begins - ends - (change == Change.DisableAndEnableInside ? 1 : 0), world.ContactCount);
    }

    [Fact]
    public void A_body_resting_on_the_floor_that_turns_kinematic_and_back_collides_anew()
    {
        var world = new PhysicsWorld();
        var events = new RecordingContactListener();
        world.Listener = events;
        PhysicsShape floor = world.AddBox(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(20f, 1f, 20f));
        (PhysicsShape piece, PhysicsBody body) = Piece(world, new Vector3(0f, 0.6f, 0f), trigger: false);
        // Piece makes its body kinematic, so it is set free here. Its underside is at y = 0.1, a
        // short drop onto the floor at 0.
        body.IsKinematic = false;

        Run(world, 60);
        Assert.Equal(1, events.CollisionsBetween(piece, floor));
        Assert.Equal(1, world.ContactCount);

        // A kinematic body does not collide with a static floor, so the contact goes (silently)...
        body.IsKinematic = true;
        Run(world, 30);
        Assert.Equal(0, world.ContactCount);

        // ...and falling back onto it as a dynamic body is a new collision.
        body.IsKinematic = false;
        Run(world, 30);
        // The total is two: the first landing and the one after the body became dynamic again.
        Assert.Equal(2, events.CollisionsBetween(piece, floor));
        Assert.Empty(events.TriggerBegins);
    }

    /// <summary>
    /// A heap of resting kinematic triggers among static triggers and solids, poked at random (teleports,
    /// resizes, trigger flags, enabling, bodies taken away and given back) while a capsule wanders through:
    /// after every step the contacts the events describe are exactly the overlapping pairs of a brute-force
    /// test of every pair.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Contacts_match_a_test_of_every_pair_while_a_resting_heap_is_disturbed(int seed)
    {
        var world = new PhysicsWorld();
        // Attached before any shape exists, so that the set misses no begin.
        var events = new SetListener();
        world.Listener = events;
        var random = new Random(seed);
        var shapes = new List<PhysicsShape>();
        // Remembers each piece's own body, so that Disturb can give it back after taking it away.
        var bodies = new Dictionary<PhysicsShape, PhysicsBody>();

        for (int i = 0; i < 60; i++)
        {
            // 0.6 apart with 0.75 boxes: every piece overlaps its neighbours.
            Vector3 at = new(-3f + (i % 10) * 0.6f, 0.4f, -2f + (i / 10) * 0.6f);
            // Ten columns by six rows, with every fourth piece a sphere: i = 23 is in column 3 and
            // row 2, at x = -1.2, z = -0.8, and 23 % 4 = 3 makes it a sphere.
            PhysicsShape s = i % 4 == 3
                ? world.AddSphere(at, 0.4f)
                : world.AddBox(at, Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0f, 0f), new Vector3(0.75f));
            // Every seventh piece is solid, so solid pairs, which must give no event, occur within
            // the heap too.
            s.IsTrigger = i % 7 != 0;
            PhysicsBody body = world.AddBody(at);
            body.IsKinematic = true;
            s.Body = body;
            bodies[s] = body;
            shapes.Add(s);
        }

        // These shapes have no body and are therefore static; half are triggers, and their sizes
        // run from 0.5 to 1.5.
        for (int i = 0; i < 12; i++)
        {
            Vector3 at = new((float)random.NextDouble() * 8f - 4f, 0.5f, (float)random.NextDouble() * 6f - 3f);
            PhysicsShape s = world.AddBox(at, Quaternion.Identity, new Vector3(0.5f + (float)random.NextDouble()));
            s.IsTrigger = i % 2 == 0;
            shapes.Add(s);
        }

        // Must be added last, because the random choice below leaves out the final entry of the
        // list.
        PhysicsShape capsule = world.AddCapsule(new Vector3(-5f, 1f, 0f), 0.5f, 2f);
        shapes.Add(capsule);

        for (int step = 0; step < 300; step++)
        {
            // Sweeps x between -5 and 5 and z between -2 and 2, so the capsule enters and leaves
            // the heap again and again.
            capsule.Position = new Vector3(-5f + 10f * MathF.Abs(MathF.Sin(step * 0.02f)), 1f, MathF.Sin(step * 0.05f) * 2f);
            // Mostly still, like a real heap: a few changes every tenth step.
            if (step % 10 == 5)
            {
                for (int k = 0; k < 3; k++)
                {
                    // Next excludes its upper bound, so with 73 shapes it yields 0 to 71 and never
                    // the capsule at 72.
                    Disturb(shapes[random.Next(shapes.Count - 1)], random, bodies, events);
                }
            }

            world.Step(Dt);

            HashSet<(int, int)> expected = Overlapping(shapes);
            // Compares the sets after every step, so a late or missing event fails at the step
            // where it happens.
            Assert.True(events.Current.SetEquals(expected),
                $"step {step}: {events.Current.Count} contacts from events, {expected.Count} overlapping");
            Assert.Equal(expected.Count, world.ContactCount);
            // The sets could agree even after a doubled event; this count catches it.
            Assert.Equal(0, events.Faults);
        }

        // Guards against a run in which hardly anything touched and the comparison proved little.
        Assert.True(events.Begins > 150 && events.Ends > 10, $"{events.Begins} begins, {events.Ends} ends");
    }

    /// <summary>
    /// Kinematic triggers that keep leaving their place and coming to rest elsewhere, and shapes removed
    /// and added (so ids come back for new shapes), over enough steps that the resting shapes' hash is
    /// rebuilt several times: contacts still match a test of every pair, and an overlap query finds
    /// each piece where it is, not where it rested before.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Contacts_match_a_test_of_every_pair_while_pieces_move_rest_and_come_and_go(int seed)
    {
        var world = new PhysicsWorld();
        var events = new SetListener();
        world.Listener = events;
        var random = new Random(seed);
        var shapes = new List<PhysicsShape>();

        // Draws position and shape kind from the shared random source, so the order of calls fixes
        // the layout for a seed. About one piece in three is a sphere.
        PhysicsShape NewPiece()
        {
            Vector3 at = new((float)random.NextDouble() * 12f - 6f, 0.4f, (float)random.NextDouble() * 12f - 6f);
            PhysicsShape s = random.Next(3) == 0 ? world.AddSphere(at, 0.45f) : world.AddBox(at, Quaternion.Identity, new Vector3(0.8f));
            s.IsTrigger = true;
            PhysicsBody body = world.AddBody(at);
            body.IsKinematic = true;
            s.Body = body;
            return s;
        }

        for (int i = 0; i < 90; i++)
        {
            shapes.Add(NewPiece());
        }

        for (int i = 0; i < 10; i++)
        {
            Vector3 at = new((float)random.NextDouble() * 12f - 6f, 0.5f, (float)random.NextDouble() * 12f - 6f);
            PhysicsShape s = world.AddBox(at, Quaternion.Identity, new Vector3(1f + (float)random.NextDouble()));
            s.IsTrigger = i % 2 == 0;
            shapes.Add(s);
        }

        var found = new List<PhysicsShape>();
        for (int step = 0; step < 200; step++)
        {
            // Picks may repeat, and shapes without a body are passed over, so at most eight pieces
            // move in a step.
            for (int k = 0; k < 8; k++)
            {
                PhysicsShape piece = shapes[random.Next(shapes.Count)];
                if (piece.Body is { } body)
                {
                    body.Position = new Vector3((float)random.NextDouble() * 12f - 6f, 0.4f, (float)random.NextDouble() * 12f - 6f);
                }
            }

            if (step % 7 == 3)
            {
                // The pick may also be a static shape; its place is then taken by a new kinematic
                // piece, so static shapes can grow fewer over the run.
                int at = random.Next(shapes.Count);
                PhysicsShape gone = shapes[at];
                if (gone.Body is { } body)
                {
                    world.RemoveBody(body);
                }

                world.RemoveShape(gone);
                // Removal sends no end events, so the pairs are dropped here. Left in, they would
                // be stale and could be mistaken for pairs of a new shape that gets the same id.
                events.Current.RemoveWhere(p => p.Item1 == gone.Id || p.Item2 == gone.Id);
                shapes[at] = NewPiece();
            }

            world.Step(Dt);

            HashSet<(int, int)> expected = Overlapping(shapes);
            Assert.True(events.Current.SetEquals(expected),
                $"step {step}: {events.Current.Count} contacts from events, {expected.Count} overlapping");
            Assert.Equal(expected.Count, world.ContactCount);
            Assert.Equal(0, events.Faults);

            PhysicsShape probe = shapes[random.Next(shapes.Count)];
            // A tiny sphere at the piece's centre, so the piece is found only if the query looks
            // at its present place.
            world.OverlapSphere(probe.WorldCenterPosition, 0.05f, found);
            Assert.Contains(probe, found);
        }

        Assert.True(events.Begins > 200 && events.Ends > 100, $"{events.Begins} begins, {events.Ends} ends");
    }

    /// <summary>
    /// Makes one random change to a shape. The set from events needs a correction only where a
    /// change removes contacts silently, which is the disabling case.
    /// </summary>
    private static void Disturb(PhysicsShape s, Random random, Dictionary<PhysicsShape, PhysicsBody> bodies, SetListener events)
    {
        switch (random.Next(6))
        {
            case 0:
                Vector3 to = new((float)random.NextDouble() * 8f - 4f, 0.4f, (float)random.NextDouble() * 6f - 3f);
                // A shape with a body follows it, so the body is what gets moved; a static shape
                // is placed directly.
                if (s.Body is { } body)
                {
                    body.Position = to;
                }
                else
                {
                    s.Position = to;
                }

                break;
            case 1:
                // Each kind has its own measure, and setting Radius on a box throws. The shapes
                // passed in are boxes and spheres, so the other branch means a sphere.
                if (s.Kind == PhysicsShapeKind.Box)
                {
                    s.Size = new Vector3(0.3f + (float)random.NextDouble() * 1.2f);
                }
                else
                {
                    s.Radius = 0.2f + (float)random.NextDouble() * 0.6f;
                }

                break;
            case 2:
                s.IsTrigger = !s.IsTrigger;
                break;
            case 3:
                s.Enabled = !s.Enabled;
                if (!s.Enabled)
                {
                    // Disabling forgets contacts without end events.
                    events.Current.RemoveWhere(p => p.Item1 == s.Id || p.Item2 == s.Id);
                }

                break;
            case 4:
                // Only heap pieces have an entry. For the other static shapes this draw changes
                // nothing.
                if (bodies.TryGetValue(s, out PhysicsBody? own))
                {
                    // Switches the piece between kinematic and static; the next such draw for it
                    // switches it back.
                    s.Body = s.Body is null ? own : null;
                }

                break;
            default:
                s.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, 0f, 0f);
                break;
        }
    }

    /// <summary>What the world would track if it tested every pair: the pair rules, without any hash.</summary>
    private static HashSet<(int, int)> Overlapping(List<PhysicsShape> shapes)
    {
        var result = new HashSet<(int, int)>();
        for (int i = 0; i < shapes.Count; i++)
        {
            PhysicsShape a = shapes[i];
            a.Refresh();
            // Starting at i + 1 visits each pair once and never pairs a shape with itself.
            for (int j = i + 1; j < shapes.Count; j++)
            {
                PhysicsShape b = shapes[j];
                b.Refresh();
                // A pair counts when both shapes are enabled, at least one is moving, at least one
                // is a trigger, and they do not share a body. Solid pairs can be left out because
                // neither test that calls this has a dynamic body.
                if (!a.Enabled || !b.Enabled || !(a.IsMoving || b.IsMoving) || !(a.IsTrigger || b.IsTrigger)
                    || (a.Body is not null && ReferenceEquals(a.Body, b.Body)))
                {
                    continue;
                }

                // The world tests a moving shape against a static one, and two moving ones lower id first.
                (PhysicsShape first, PhysicsShape second) = a.IsMoving ? (a, b) : (b, a);
                // With no margin and a depth above zero, shapes whose faces merely touch do not
                // count as overlapping.
                if (ContactTests.Collide(first, second, 0f, out ShapeContact c) && c.Depth > 0f)
                {
                    // Uses the listener's own key, so that both sets hold a pair in the same form.
                    result.Add(SetListener.Key(a, b));
                }
            }
        }

        return result;
    }

    /// <summary>
    /// A unit cube on a kinematic body at the same point. The body is returned as well, since tests
    /// move the piece through it.
    /// </summary>
    private static (PhysicsShape Shape, PhysicsBody Body) Piece(PhysicsWorld world, Vector3 at, bool trigger)
    {
        PhysicsShape shape = world.AddBox(at, Quaternion.Identity, new Vector3(1f));
        shape.IsTrigger = trigger;
        PhysicsBody body = world.AddBody(at);
        body.IsKinematic = true;
        shape.Body = body;
        return (shape, body);
    }

    /// <summary>
    /// A unit cube like the piece. The static kinds get no body, so their Body stays null and tests
    /// must move the shape itself.
    /// </summary>
    private static PhysicsShape Make(PhysicsWorld world, Partner partner, Vector3 at)
    {
        PhysicsShape shape = world.AddBox(at, Quaternion.Identity, new Vector3(1f));
        shape.IsTrigger = partner is Partner.StaticTrigger or Partner.KinematicTrigger;
        if (partner is Partner.KinematicTrigger or Partner.KinematicSolid)
        {
            PhysicsBody body = world.AddBody(at);
            body.IsKinematic = true;
            shape.Body = body;
        }

        return shape;
    }

    private static void Run(PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>Keeps the set of current trigger contacts and counts begins of a live pair or ends of a dead one.</summary>
    private sealed class SetListener : IPhysicsContactListener
    {
        /// <summary>
        /// Grows and shrinks with the events, but tests also edit it directly when they disable or
        /// remove a shape.
        /// </summary>
        public HashSet<(int, int)> Current { get; } = new();

        public int Begins { get; private set; }

        public int Ends { get; private set; }

        /// <summary>
        /// Counts events that do not fit the set; tests expect it to stay zero.
        /// </summary>
        public int Faults { get; private set; }

        /// <summary>
        /// Puts the lower id first, so the order of the arguments does not matter: ids 7 and 3 give
        /// (3, 7) either way.
        /// </summary>
        public static (int, int) Key(PhysicsShape a, PhysicsShape b)
        {
            int x = a.Id, y = b.Id;
            return x < y ? (x, y) : (y, x);
        }

        public void OnTriggerBegin(PhysicsShape a, PhysicsShape b)
        {
            Begins++;
            // Add returns false when the pair is already live, which means a second begin without
            // an end.
            if (!Current.Add(Key(a, b)))
            {
                Faults++;
            }
        }

        public void OnTriggerEnd(PhysicsShape a, PhysicsShape b)
        {
            Ends++;
            // Remove returns false when the pair is not live, which means an end without a begin.
            if (!Current.Remove(Key(a, b)))
            {
                Faults++;
            }
        }

        /// <summary>
        /// The bodies in the tests that use this listener are all kinematic, so any collision is an
        /// error.
        /// </summary>
        public void OnCollisionBegin(in PhysicsContact contact) => Faults++;

        /// <summary>
        /// Left empty because these tests place the capsule by its Position and never call
        /// MoveCharacter.
        /// </summary>
        public void OnCharacterHit(in PhysicsCharacterHit hit)
        {
        }
    }
}

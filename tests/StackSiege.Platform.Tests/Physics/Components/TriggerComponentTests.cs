/*
 * Checks when trigger contacts begin and end, and who is told. Zones and bodies come from
 * SceneBuilder with a ContactRecorder attached, and after stepping the game the tests compare the
 * recorded events on both sides. A contact that ends by moving apart sends an end to both objects;
 * one that ends because a collider is disabled, deactivated or destroyed sends none. Most bodies
 * here have gravity off, so they stay level with their zones without any ground.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Physics.Components;

public sealed class TriggerComponentTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_gives_both_objects_one_begin_and_one_end()
    {
        using var game = GameHarness.Create();
        var zone = SceneBuilder.Box(game.World, "Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var mover = SceneBuilder.Body(game.World, "Mover", new Vector3(-4f, 0f, 0f), new Vector3(4f, 0f, 0f), gravity: false);
        var moverCollider = mover.GetComponent<Collider>()!;

        // The zone reaches 1 unit from the origin and the mover's half width is 0.25, so they
        // overlap from x = -1.25 to 1.25. Three seconds at speed 4 carry the mover from -4 to
        // about 8, well past the far side.
        game.Step(180);

        Assert.Equal(["enter Mover", "exit Mover"], zone.Recorder().Events);
        Assert.Equal(["enter Zone", "exit Zone"], mover.Recorder().Events);
        Assert.Same(moverCollider, zone.Recorder().Entered[0]);
        Assert.Same(zone, mover.Recorder().Entered[0]);
        Assert.True(mover.Transform.Position.X > 4f);
    }

    [Fact]
    public void A_resting_heap_walked_through_by_the_character_gives_one_begin_and_one_end_per_piece_touched()
    {
        using var game = GameHarness.Create();
        SceneBuilder.Ground(game.World);
        var player = SceneBuilder.Walker(game.World, new Vector3(0f, 1f, 0f), Vector3.Zero);
        // 5 × 5 landed pieces 0.6 apart, each 0.75 wide: every one overlaps its neighbours, diagonals too.
        var pieces = new BoxCollider[5, 5];
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 5; z++)
            {
                // The centre height of 0.4 leaves the piece's bottom at 0.025, just clear of the
                // ground, so the ground never adds to the contact counts below. At 0.6 apart and
                // 0.75 wide, a piece overlaps the next one but not the one after, which is 1.2
                // away.
                var piece = SceneBuilder.Box(game.World, $"Piece{x}{z}", new Vector3(3.8f + 0.6f * x, 0.4f, -1.2f + 0.6f * z), new Vector3(0.75f), trigger: true);
                // The body is set up before its callbacks run, so it does not start out as a
                // falling one.
                using (game.World.BeginCreation())
                {
                    var rb = piece.GameObject.AddComponent<Rigidbody>();
                    rb.IsKinematic = true;
                    rb.UseGravity = false;
                }

                pieces[x, z] = piece;
            }
        }

        // The player stands at x = 0, clear of the heap's near side at 3.425, so only contacts
        // between pieces are recorded in this stretch.
        game.Step(100);
        // Per piece, its overlapping neighbours: 3 at a corner, 5 on an edge, 8 inside.
        var heapEnters = new int[5, 5];
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 5; z++)
            {
                heapEnters[x, z] = pieces[x, z].Recorder().Entered.Count;
                // Counts the piece and its neighbours as a block, 2 wide at a border and 3
                // elsewhere, then takes away the piece itself: 2 × 2 - 1 = 3, 2 × 3 - 1 = 5, 3 × 3
                // - 1 = 8.
                int neighbours = (x is 0 or 4 ? 2 : 3) * (z is 0 or 4 ? 2 : 3) - 1;
                Assert.Equal(neighbours, heapEnters[x, z]);
            }
        }

        player.GetComponent<SimpleMover>()!.Velocity = new Vector3(3f, 0f, 0f);
        // The heap ends at x = 6.575, so the capsule is clear of it once the player passes 7.075.
        // The walk of about 10 units goes beyond that, which lets every contact end.
        game.Step(200);

        Assert.True(player.Transform.Position.X > 8f, $"the walk ended at {player.Transform.Position}");
        var playerRecord = player.Recorder();
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 5; z++)
            {
                var piece = pieces[x, z];
                // The capsule (radius 0.5 along z = 0) reaches the three middle rows only.
                int expected = z is >= 1 and <= 3 ? 1 : 0;
                Assert.Equal(expected, playerRecord.EnterCount(piece));
                Assert.Equal(expected, playerRecord.ExitCount(piece));
                Assert.Equal(expected, piece.Recorder().EnterCount(player));
                Assert.Equal(expected, piece.Recorder().ExitCount(player));
                // The heap itself neither begins nor ends anything while the player passes.
                Assert.Equal(heapEnters[x, z] + expected, piece.Recorder().Entered.Count);
                // An exact total, so an end sent between two pieces would fail here even when the
                // player's own counts are right.
                Assert.Equal(expected, piece.Recorder().Exited.Count);
            }
        }
    }

    [Fact]
    public void Scale_multiplies_the_collider_size()
    {
        using var game = GameHarness.Create();
        var zone = SceneBuilder.Box(game.World, "Zone", Vector3.Zero, Vector3.One, trigger: true);
        // Changed after the collider was created, so the shape has to follow a later change of
        // scale.
        zone.Transform.LocalScale = new Vector3(6f, 1f, 1f);
        // Inside the scaled box (half width 3) but far outside the unscaled one.
        SceneBuilder.Body(game.World, "Mover", new Vector3(2.5f, 0f, 0f), Vector3.Zero, gravity: false);

        game.Step(3);

        // The mover spans x = 2.25 to 2.75; the unscaled box would stop at 0.5.
        Assert.Equal(["enter Mover"], zone.Recorder().Events);
        Assert.Equal(3f, zone.BoundsMax.X, 3);
    }

    /// <summary>
    /// The first two ways can be undone and the last two cannot, which is why the test that brings
    /// the collider back uses only the first two.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void Taking_a_collider_out_of_an_overlap_sends_no_end_to_either_side(Removal removal)
    {
        using var game = GameHarness.Create();
        var zone = SceneBuilder.Box(game.World, "Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var mover = SceneBuilder.Body(game.World, "Mover", Vector3.Zero, Vector3.Zero, gravity: false);
        var moverCollider = mover.GetComponent<Collider>()!;
        // The list is taken while the mover is alive, so the check after removal needs no
        // component lookup on a destroyed object.
        var moverEvents = mover.Recorder().Events;
        game.Step(3);
        Assert.Equal(["enter Mover"], zone.Recorder().Events);

        switch (removal)
        {
            case Removal.DisableCollider: moverCollider.Enabled = false; break;
            case Removal.DeactivateObject: mover.GameObject.SetActive(false); break;
            case Removal.DestroyObject: EngineObject.Destroy(mover.GameObject); break;
            case Removal.DestroyCollider: EngineObject.Destroy(moverCollider); break;
        }
        game.Step(10);

        Assert.Equal(["enter Mover"], zone.Recorder().Events);
        Assert.Equal(["enter Zone"], moverEvents);
        // The collider reference is still read after the destroy cases, and it must report that it
        // has left the simulation.
        Assert.False(moverCollider.IsSimulated);
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void Bringing_a_collider_back_inside_a_trigger_begins_a_new_contact(Removal removal)
    {
        using var game = GameHarness.Create();
        var zone = SceneBuilder.Box(game.World, "Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var mover = SceneBuilder.Body(game.World, "Mover", Vector3.Zero, Vector3.Zero, gravity: false);
        var moverCollider = mover.GetComponent<Collider>()!;
        game.Step(3);

        if (removal == Removal.DisableCollider)
            moverCollider.Enabled = false;
        else
            mover.GameObject.SetActive(false);
        // These steps run with the collider out of the simulation, so the old contact is dropped
        // before the collider returns.
        game.Step(3);
        if (removal == Removal.DisableCollider)
            moverCollider.Enabled = true;
        else
            mover.GameObject.SetActive(true);
        game.Step(3);

        // Two begins in a row with no end between them: the removal is silent, but the return
        // counts as a new contact.
        Assert.Equal(["enter Mover", "enter Mover"], zone.Recorder().Events);
    }

    [Fact]
    public void An_object_destroyed_in_its_trigger_callback_stays_readable_there_and_hears_nothing_more()
    {
        using var game = GameHarness.Create();
        // Two overlapping zones the mover enters in the same step: whichever tells it first destroys it.
        var first = SceneBuilder.Box(game.World, "ZoneA", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var second = SceneBuilder.Box(game.World, "ZoneB", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        first.GameObject.AddComponent<Collector>();
        second.GameObject.AddComponent<Collector>();
        var mover = SceneBuilder.Body(game.World, "Mover", new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), gravity: false);
        var moverEvents = mover.Recorder().Events;

        // Long frames: several physics steps run between the destroy request and the end of the frame.
        for (int i = 0; i < 20; i++)
            game.StepSeconds(0.1f);

        var collectors = new[] { first.GetComponent<Collector>()!, second.GetComponent<Collector>()! };
        // Name, position and body were all still there inside the callback that destroyed it.
        var line = Assert.Single(collectors.SelectMany(c => c.Seen));
        // Contact starts when the mover's centre is near x = -1.25, so the position read in the
        // callback begins with -1.
        Assert.StartsWith("Mover -1.", line);
        Assert.EndsWith(" 3.0", line);
        // Both zones cover the same space, yet the mover hears from only one of them, because the
        // first callback already destroys it.
        Assert.Single(moverEvents);
        Assert.Empty(first.Recorder().Exited);
        Assert.Empty(second.Recorder().Exited);
        Assert.True(mover.IsDestroyed);
    }

    /// <summary>Destroys what enters it, then reads the destroyed object in the same callback.</summary>
    private sealed class Collector : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnTriggerEnter(Collider other)
        {
            // Comes before the reads on purpose: the object must keep its name, transform and body
            // until the callback is over.
            Destroy(other.GameObject);
            Seen.Add($"{other.GameObject.Name} {other.Transform.Position.X:0.0} {other.GetComponent<Rigidbody>()!.Velocity.X:0.0}");
        }
    }
}

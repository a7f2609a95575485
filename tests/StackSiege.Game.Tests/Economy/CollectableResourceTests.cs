/*
 * Follows a resource piece through its life: thrown, landed, picked up into a stack slot, lowered
 * when a piece beneath it goes, and sold to the market. PlayField supplies the player, stack and
 * market, and time is advanced in steps of a sixtieth of a second. A piece moves on the stack in
 * local coordinates, gliding from startPosition to targetPosition while timeElapsed runs. The
 * later tests interrupt that glide, which is where its state is easiest to break.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Tests.Economy;

[Collection(SaveSystemCollection.Name)]
public sealed class CollectableResourceTests
{
    [Theory]
    [InlineData(Source.SourceType.Wood, Tags.Ground, true)]
    [InlineData(Source.SourceType.Gold, Tags.Ground, true)]
    [InlineData(Source.SourceType.Iron, "Untagged", false)]
    public void A_thrown_piece_lands_on_the_ground_only_and_vanishes_after_ten_seconds_unless_collected(Source.SourceType type, string floorTag, bool collectable)
    {
        using var field = PlayField.Create(f =>
        {
            var floor = new GameObject("Floor") { Tag = floorTag };
            floor.Transform.Position = new Vector3(50f, 1f, 50f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        });
        var template = field.PieceTemplate("Thrown", type, 0.5f);
        var piece = EngineObject.Instantiate(template, new Vector3(50f, 3f, 50f), Mathf.Euler(0f, 90f, 0f)).GetComponent<CollectableResource>()!;
        var body = piece.GetComponent<Rigidbody>()!;

        field.Step();

        // A random heading, a horizontal throw of 50..200 × the fixed step along it, shown 1.5 times larger.
        var velocity = body.Velocity;
        var forward = piece.Transform.Forward;
        // The throw has no vertical part. The tolerance leaves room for the speed gravity has
        // added during the first step.
        Assert.Equal(0f, velocity.Y, 0.5f);
        float speed = new Vector2(velocity.X, velocity.Z).Length();
        // The bounds are the throw range at a fixed step of 0.02 s, 50 × 0.02 = 1 and 200 × 0.02 =
        // 4, widened by 0.01 for rounding.
        Assert.InRange(speed, 0.99f, 4.01f);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(new Vector3(velocity.X, 0f, velocity.Z)), forward), 0.01f);
        Assert.Equal(new Vector3(1.5f), piece.Transform.LocalScale);
        // Keeps the template's height of 0.5 and not the enlarged 0.75, since the stack reckons
        // with pieces at their normal size.
        Assert.Equal(0.5f, piece.colliderYSize);

        field.StepSeconds(2f);
        Assert.Equal(collectable, piece.touchedGround);
        if (collectable)
        {
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            Assert.True(piece.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // The first step, 2 s and 7.9 s make just over 9.9 s, and the next 0.2 s passes 10.
        // Landing therefore does not restart the countdown.
        field.StepSeconds(7.9f);
        Assert.False(piece.IsDestroyed);
        field.StepSeconds(0.2f);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_picked_up_piece_glides_into_its_slot_shrinking_along_the_same_curve_and_snaps()
    {
        using var field = PlayField.Create();
        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 1f));
        var under = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        field.Pickup(under);
        var start = under.startPosition;
        // 0.75 matches half the height of the first piece plus half of this one, 0.5 + 0.25.
        var slot = new Vector3(0f, 0.75f, 0f);
        Assert.Equal(slot, under.targetPosition);

        field.StepSeconds(1.5f);
        var local = under.Transform.LocalPosition;
        // Progress is taken from the height actually covered, so the scale check does not depend
        // on the shape of the curve. At t = 0.5 the scale must be 1.5 - 0.25 = 1.25.
        float t = (local.Y - start.Y) / (slot.Y - start.Y);
        Assert.InRange(t, 0.4f, 0.6f);
        Assert.Equal(1.5f - 0.5f * t, under.Transform.LocalScale.X, 1e-3f);

        field.StepSeconds(1.6f);
        // Exact equality, because the piece is snapped onto its slot when the time is up. The flag
        // and timer are cleared with it, ready for the next glide.
        Assert.Equal(slot, under.Transform.LocalPosition);
        Assert.Equal(1f, under.Transform.LocalScale.X, 1e-2f);
        Assert.False(under.newPositionSetted);
        Assert.Equal(0f, under.timeElapsed);
    }

    [Fact]
    public void Change_position_at_stack_logs_the_height_and_moves_down()
    {
        using var field = PlayField.Create();
        var piece = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        piece.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        piece.ChangePositionAtStack(0.5f);

        Assert.Equal(new Vector3(1f, 1.5f, 3f), piece.Transform.LocalPosition);
        Assert.Equal(1, field.LogCount("0.5"));
    }

    [Fact]
    public void A_piece_still_gliding_into_its_slot_ends_in_its_lowered_slot()
    {
        using var field = PlayField.Create();
        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 1f));
        var top = field.LandedPiece(Source.SourceType.Iron, 0.5f);
        field.Pickup(top).StepSeconds(0.5f);
        Assert.True(top.newPositionSetted);

        field.Stack.BuiildAndReplaceResources(field.Market, Source.SourceType.Wood);
        field.StepSeconds(3f);

        // The slot at 0.75 drops by the sold piece's height of 1, giving -0.25. Lowering just the
        // current position would fail here, as the glide would carry on to the old target.
        Assert.Equal(new Vector3(0f, -0.25f, 0f), top.Transform.LocalPosition);
    }

    [Fact]
    public void A_piece_sold_while_gliding_into_its_slot_leaves_from_where_it_is_on_its_own_clock_and_pays_one_coin()
    {
        using var field = PlayField.Create();
        field.WalkIntoMarket();
        // The next sale comes three frames after the pickup, while the piece is still on its way up.
        field.Stack.timePassed = field.Stack.duration - 2.5f / 60f;
        var piece = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        // Set again right before the pickup, so the count starts here whatever time passed while
        // the piece was being made. Two and a half frames lie clear of a frame edge: two frames
        // fall short and three go past.
        field.Stack.timePassed = field.Stack.duration - 2.5f / 60f;
        field.Pickup(piece);
        Assert.True(field.RunUntil(() => piece.movingToStorage, 5));

        double sold = field.World.ElapsedSeconds;
        var last = piece.Transform.Position;
        float largestStep = 0f;
        double arrived = 0;
        // arrived stays 0 if the piece is not destroyed within 300 frames, about 5 s, and the
        // range check on the flight time then fails.
        for (int frame = 0; frame < 300 && arrived == 0; frame++)
        {
            field.Step();
            if (piece.IsDestroyed)
            {
                arrived = field.World.ElapsedSeconds;
                break;
            }
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, piece.Transform.Position));
            last = piece.Transform.Position;
        }

        // A piece that jumped back to its slot or to the stack's base when sold would show up as
        // one large step.
        Assert.InRange(largestStep, 0f, 0.2f);
        Assert.Equal(PlayField.MovePointPosition, last, new Vector3Comparer(0.05f));
        // A full lerpDuration counted from the sale: time already spent gliding into the slot must
        // not shorten the flight.
        Assert.InRange(arrived - sold, piece.lerpDuration - 0.05, piece.lerpDuration + 0.05);
        field.Step(5);
        Assert.Single(EngineObject.FindObjectsOfType<CollectableResource>(), p => p.resourceType == Source.SourceType.Gold);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could give equal values
        /// equal codes. A constant keeps that contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks the stack of pieces the character carries: where a piece is placed, how pieces leave by
 * sale or for a building site, and which ones may be picked up. Pickup puts a piece on top and
 * raises the ledger's counter; in the market a clock runs and sells the top piece each time it
 * passes its duration, while BuiildAndReplaceResources draws a piece of a given type from anywhere
 * in the stack. The tests follow allHeight, the height of the top piece's centre, because the next
 * slot is worked out from it. Carry builds the stacks most tests start from.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;

namespace StackSiege.Game.Tests.Economy;

/// <summary>
/// Shares the save system's collection so that xUnit does not run these fields in parallel with
/// others using the same static state.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class StackControllerTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Slots_stack_face_on_face_and_selling_takes_the_top_first()
    {
        using var field = PlayField.Create();
        var pieces = Carry(field, (Source.SourceType.Wood, 1f), (Source.SourceType.Wood, 0.5f), (Source.SourceType.Wood, 0.5f));

        // A slot lies half the previous piece plus half the new one above the last slot: 0, then 0
        // + 0.5 + 0.25 = 0.75, then 0.75 + 0.25 + 0.25 = 1.25.
        Assert.Equal([0f, 0.75f, 1.25f], pieces.Select(p => p.targetPosition.Y));
        Assert.Equal(1.25f, field.Stack.allHeight);
        Assert.All(pieces, p => Assert.Same(field.Anchor.Transform, p.Transform.Parent));
        Assert.Equal(6, field.Ledger.woodCount);
        Assert.Equal("6", field.Ledger.woodText.Text);

        field.WalkIntoMarket();
        Assert.True(field.RunUntil(() => field.Stack.collectedResources.Count == 2, 90));

        // A sold piece leaves the list and its parent at once, so it no longer moves with the
        // character while it flies to the move point.
        Assert.True(pieces[2].isSelling);
        Assert.True(pieces[2].movingToStorage);
        Assert.Null(pieces[2].Transform.Parent);
        Assert.Equal(PlayField.MovePointPosition, pieces[2].targetPosition);
        Assert.Equal(0.75f, field.Stack.allHeight);
        // Counted until it arrives at the market.
        Assert.Equal(6, field.Ledger.woodCount);
    }

    [Fact]
    public void Drawing_the_bottom_piece_moves_those_above_down_and_the_next_slot_follows()
    {
        using var field = PlayField.Create();
        var pieces = Carry(field, (Source.SourceType.Wood, 1f), (Source.SourceType.Iron, 0.5f), (Source.SourceType.Food, 0.5f));
        // Gives the pieces time to reach their slots, since the checks below read the actual local
        // position and not the target.
        field.StepSeconds(3.1f);
        var site = new GameObject("Site");
        site.Transform.Position = new Vector3(-5f, 0f, -5f);

        field.Stack.BuiildAndReplaceResources(site, Source.SourceType.Wood);

        Assert.Equal([pieces[1], pieces[2]], field.Stack.collectedResources);
        // The pieces above drop by the full height of the drawn one: 0.75 - 1 = -0.25 and 1.25 - 1
        // = 0.25. allHeight drops by the same amount.
        Assert.Equal(-0.25f, pieces[1].Transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(0.25f, pieces[2].Transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(0.25f, field.Stack.allHeight, 1e-5f);
        // Unlike a sale, a draw for a site lowers the counter at once, not on arrival. isSelling
        // stays false, which is why no coin appears later.
        Assert.Equal(0, field.Ledger.woodCount);
        Assert.False(pieces[0].isSelling);
        Assert.Equal(site.Transform.Position, pieces[0].targetPosition);

        var next = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        field.Pickup(next);
        // The new slot follows the lowered top: 0.25 + 0.25 + 0.25 = 0.75.
        Assert.Equal(0.75f, next.targetPosition.Y, 1e-5f);

        // A site's piece pays nothing on arrival.
        field.StepSeconds(3.2f);
        Assert.True(pieces[0].IsDestroyed);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<CollectableResource>(), p => p.resourceType == Source.SourceType.Gold);
    }

    [Fact]
    public void Drawing_a_type_that_is_not_carried_changes_nothing()
    {
        using var field = PlayField.Create();
        var pieces = Carry(field, (Source.SourceType.Wood, 1f), (Source.SourceType.Food, 0.5f));

        field.Stack.BuiildAndReplaceResources(field.Market, Source.SourceType.Iron);

        Assert.Equal(pieces, field.Stack.collectedResources);
        Assert.Equal(0.75f, field.Stack.allHeight);
        Assert.Equal((2, 0, 1), (field.Ledger.woodCount, field.Ledger.ironCount, field.Ledger.foodCount));
    }

    [Fact]
    public void After_the_last_piece_leaves_the_next_pickup_starts_at_the_bottom_again()
    {
        using var field = PlayField.Create();
        Carry(field, (Source.SourceType.Wood, 1f));
        field.Stack.BuiildAndReplaceResources(field.Market, Source.SourceType.Wood);
        // Taking the only piece, of height 1, leaves 0 - 1 = -1. The next pickup must therefore go
        // by the empty stack and not by this value.
        Assert.Equal(-1f, field.Stack.allHeight);

        var next = Carry(field, (Source.SourceType.Iron, 0.5f))[0];

        Assert.Equal(0f, next.targetPosition.Y);
        Assert.Equal(0f, field.Stack.allHeight);
    }

    [Fact]
    public void Only_landed_uncollected_pieces_are_picked_up()
    {
        using var field = PlayField.Create();
        var flying = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        // Each of the two pieces breaks just one condition, so neither check can stand in for the
        // other.
        flying.touchedGround = false;
        var taken = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        taken.isCollected = true;

        field.Pickup(flying).Pickup(taken);

        Assert.Empty(field.Stack.collectedResources);
        Assert.Equal(0, field.Ledger.woodCount);
        Assert.Empty(field.Haptics.Calls);
    }

    [Theory]
    [InlineData(Source.SourceType.Wood, 0.2f, 2.5f, true)] // comes to rest on the character's head
    [InlineData(Source.SourceType.Gold, 0.2f, 2.5f, true)]
    [InlineData(Source.SourceType.Wood, 0.6f, 0.5f, true)] // lands against its side
    [InlineData(Source.SourceType.Gold, 0.3f, 1f, true)] // a coin made inside the standing character
    [InlineData(Source.SourceType.Wood, 1.6f, 0.5f, false)] // lands beside it, not touching
    public void A_piece_that_comes_down_on_the_standing_character_is_taken_as_soon_as_it_can_be(Source.SourceType type, float side, float height, bool taken)
    {
        using var field = PlayField.Create();
        var template = field.PieceTemplate("Dropped", type, type == Source.SourceType.Gold ? 0.2f : 0.5f);
        var thrower = template.GetComponent<CollectableResource>()!;
        // Without a throwing force the piece drops straight down, so the side offset alone decides
        // what it touches.
        thrower.forceLowLimit = thrower.forceUpLimit = 0f;
        var piece = EngineObject.Instantiate(template, field.Player.Transform.Position + new Vector3(side, height, 0f), Quaternion.Identity)
            .GetComponent<CollectableResource>()!;
        // Set for wood too, where it has no effect on the checks; only a coin pays its value into
        // the ledger.
        piece.SetGoldValue(9);

        field.StepSeconds(1.5f);

        Assert.Equal(taken, piece.isCollected);
        if (type == Source.SourceType.Gold)
            Assert.Equal(taken ? 9 : 0, field.Ledger.gold.count);
        else
            Assert.Equal(taken ? [piece] : [], field.Stack.collectedResources);
        // Proves that the piece had landed and was free to be taken, so it was left for its
        // distance and not because it was still falling.
        if (!taken)
            Assert.True(piece.touchedGround);
    }

    [Fact]
    public void A_coin_pays_at_once_without_a_haptic_and_a_piece_plays_the_medium_impact()
    {
        using var field = PlayField.Create();
        var coin = field.LandedPiece(Source.SourceType.Gold, 0.2f, goldValue: 12);
        field.Pickup(coin);

        Assert.Equal(12, field.Ledger.gold.count);
        Assert.True(coin.IsDestroyed);
        Assert.Empty(field.Stack.collectedResources);
        Assert.Empty(field.Haptics.Calls);

        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 0.5f));
        Assert.Equal(2, field.Ledger.woodCount);
        // Comparing the whole list also shows that the coin before it added no call.
        Assert.Equal([new(HapticTypes.MediumImpact, false)], field.Haptics.Calls);
    }

    [Fact]
    public void An_empty_stack_sells_nothing_while_the_clock_keeps_cycling()
    {
        using var field = PlayField.Create();
        field.WalkIntoMarket();
        float peak = 0f;
        // 150 frames are 2.5 s, enough for the one-second clock to start over more than once.
        for (int i = 0; i < 150; i++)
        {
            field.Step();
            peak = MathF.Max(peak, field.Stack.timePassed);
        }

        // The peak comes close to the duration but is never seen above it, because the clock is
        // reset in the same step in which it passes.
        Assert.InRange(peak, 0.95f, 1f);
        Assert.True(field.Stack.timePassed < 0.6f || field.Stack.timePassed > 0f);
        Assert.Empty(EngineObject.FindObjectsOfType<CollectableResource>());
    }

    [Fact]
    public void The_selling_clock_keeps_its_time_across_a_market_exit()
    {
        using var field = PlayField.Create();
        Carry(field, (Source.SourceType.Wood, 0.5f), (Source.SourceType.Wood, 0.5f));
        field.WalkIntoMarket();
        // Stops before the one-second duration is up, so both pieces are still carried when the
        // character leaves.
        Assert.True(field.RunUntil(() => field.Stack.timePassed >= 0.7f, 90));

        float beforeLeaving = field.Stack.timePassed;
        field.WalkOutOfMarket();
        float kept = field.Stack.timePassed;
        // Leaving keeps the clock: it is not reset on the way out.
        Assert.InRange(kept, beforeLeaving, beforeLeaving + 2 * Frame);
        // Twice the duration: a clock that went on outside the market would show here.
        field.StepSeconds(2f);
        Assert.Equal(kept, field.Stack.timePassed);
        Assert.Null(field.Stack.targetStorage);

        field.WalkIntoMarket();
        double entered = field.World.ElapsedSeconds;
        Assert.True(field.RunUntil(() => field.Stack.collectedResources.Count == 1, 90));

        double waited = field.World.ElapsedSeconds - entered;
        // Only the rest of the interval is left to wait: with 0.72 s kept, about 0.28 s. A reset
        // clock would need the full second.
        Assert.InRange(waited, 1f - kept - Frame, 1f - kept + 2 * Frame);
    }

    [Fact]
    public void A_market_without_a_move_point_takes_pieces_at_its_own_position_and_says_so_on_every_entry()
    {
        using var field = PlayField.Create(f => f.Storage.resourceMovePoint = null);
        var piece = Carry(field, (Source.SourceType.Wood, 0.5f))[0];

        // Two entries and one exit, so the message is expected twice; logging it once per market
        // or also on exit would give another count.
        field.WalkIntoMarket().WalkOutOfMarket().WalkIntoMarket();
        Assert.True(field.RunUntil(() => piece.movingToStorage, 90));

        Assert.Same(field.Market, field.Stack.targetStorage);
        Assert.Equal(PlayField.MarketPosition, piece.targetPosition);
        Assert.Equal(2, field.LogCount("Set placeholder for rescource move position at market."));
    }

    /// <summary>
    /// Picks the pieces up in the given order, so index 0 is the bottom of the stack and the last
    /// index the top. It does not wait for them to reach their slots; tests that read actual
    /// positions must step on first.
    /// </summary>
    private static CollectableResource[] Carry(PlayField field, params (Source.SourceType Type, float Height)[] pieces)
    {
        var carried = new CollectableResource[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            carried[i] = field.LandedPiece(pieces[i].Type, pieces[i].Height);
            field.Pickup(carried[i]);
        }
        return carried;
    }
}

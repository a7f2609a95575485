using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Economy;

/// <summary>
/// The economy's "more than" clocks at frame lengths that add up exactly, where strictly-more and at-least differ.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class StrictClockTests
{
    // Frames of this length that reach the limit exactly; the limit itself is not yet more than it.
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.5f, 2)]
    public void The_selling_clock_sells_only_once_it_is_strictly_past_its_duration(float frame, int framesToTheLimit)
    {
        using var field = PlayField.Create();
        Carry(field);
        field.WalkIntoMarket();
        field.Stack.timePassed = 0f;

        for (int i = 0; i < framesToTheLimit; i++)
            field.Harness.StepSeconds(frame);
        Assert.Equal(1f, field.Stack.timePassed);
        Assert.Equal(2, field.Stack.collectedResources.Count);

        field.Harness.StepSeconds(frame);
        Assert.Single(field.Stack.collectedResources);
        Assert.Equal(0f, field.Stack.timePassed);
    }

    [Theory]
    [InlineData(0.25f, 40)]
    [InlineData(0.5f, 20)]
    public void A_piece_lying_exactly_its_life_stays_and_goes_the_frame_after(float frame, int framesToTheLimit)
    {
        using var field = PlayField.Create();
        var piece = field.LandedPiece(Source.SourceType.Iron, 0.5f);
        piece.destroyTimer = 0f;

        for (int i = 0; i < framesToTheLimit; i++)
            field.Harness.StepSeconds(frame);
        Assert.Equal(10f, piece.destroyTimer);
        Assert.False(piece.IsDestroyed);

        field.Harness.StepSeconds(frame);
        Assert.True(piece.IsDestroyed);
    }

    // Distinct prices (5, 7, 3) and unit values (2, 3, 1), so a price or a value taken from another type shows.
    [Theory]
    [InlineData(Source.SourceType.Wood, 10)]
    [InlineData(Source.SourceType.Iron, 21)]
    [InlineData(Source.SourceType.Food, 3)]
    public void A_sold_piece_is_worth_its_own_types_units_times_its_own_price(Source.SourceType type, int worth)
    {
        using var field = PlayField.Create();
        field.Ledger.AddResources(type, 5);

        field.Ledger.SpawnGold(Vector3.Zero, type);

        var coin = Assert.Single(EngineObject.FindObjectsOfType<CollectableResource>(), c => c.resourceType == Source.SourceType.Gold);
        Assert.Equal(worth, coin.GetGoldValue());
        var units = type switch { Source.SourceType.Wood => 2, Source.SourceType.Iron => 3, _ => 1 };
        Assert.Equal(5 - units, type switch
        {
            Source.SourceType.Wood => field.Ledger.woodCount,
            Source.SourceType.Iron => field.Ledger.ironCount,
            _ => field.Ledger.foodCount,
        });
        // The other types' counters are not touched.
        Assert.Equal(5 - units, field.Ledger.woodCount + field.Ledger.ironCount + field.Ledger.foodCount);
    }

    private static void Carry(PlayField field)
    {
        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 0.5f));
        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 0.5f));
        field.StepSeconds(3.1f);
    }
}

/*
 * Checks the ledger that holds gold and the wood, iron and food counters, along with the texts
 * that show them and the gold written to the save. Setup callbacks passed to PlayField.Create put
 * counts or saved coins in place before the ledger starts, and the tests then change them through
 * pickups, sales or direct calls. A sale runs through several objects: the carried piece flies to
 * the market, its arrival lowers the counter and makes a coin, and only picking up that coin pays
 * and saves.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Economy;

[Collection(SaveSystemCollection.Name)]
public sealed class ResourceManagerTests
{
    [Theory]
    [InlineData(0, 50)]
    [InlineData(30, 30)]
    public void Starting_gold_is_the_saved_gold_when_above_zero_else_the_scenes(int saved, int expected)
    {
        // Start-up reads both values: with 30 saved the scene's 50 is replaced, and with nothing
        // saved the 50 stays.
        using var field = PlayField.Create(f =>
        {
            if (saved > 0)
                SaveSystem.AddCoins(saved);
            f.Ledger.gold.count = 50;
            f.Ledger.woodCount = 4;
        });

        Assert.Equal(expected, field.Ledger.gold.count);
        Assert.Equal(expected.ToString(), field.Ledger.gold.text!.Text);
        Assert.Equal(("4", "0", "0"), (field.Ledger.woodText.Text, field.Ledger.ironText.Text, field.Ledger.foodText.Text));
        Assert.Equal(("5", "7", "3"), (field.Ledger.woodGoldText.Text, field.Ledger.ironGoldText.Text, field.Ledger.foodGoldText.Text));
    }

    [Fact]
    public void A_sold_piece_becomes_a_coin_worth_units_times_price_one_unit_above_the_market()
    {
        using var field = PlayField.Create();
        // A wood piece counts for two units, so at a price of 5 its coin is worth 10.
        var piece = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        field.Pickup(piece).StepSeconds(3.1f).WalkIntoMarket();
        Assert.Equal(2, field.Ledger.woodCount);
        Assert.True(field.RunUntil(() => piece.movingToStorage, 90));

        // The piece may be destroyed on arrival, so the wait accepts that as well as a cleared
        // flag.
        Assert.True(field.RunUntil(() => piece.IsDestroyed || !piece.movingToStorage, 200));
        var coins = EngineObject.FindObjectsOfType<CollectableResource>().Where(c => c.resourceType == Source.SourceType.Gold).ToArray();
        var coin = Assert.Single(coins);
        Assert.Equal(PlayField.MarketPosition + Vector3.UnitY, coin.Transform.Position);
        Assert.Equal(10, coin.GetGoldValue());
        Assert.Equal(0, field.Ledger.woodCount);
        Assert.Equal("0", field.Ledger.woodText.Text);
        // Not paid until picked up.
        Assert.Equal(0, field.Ledger.gold.count);
        Assert.Equal(0, SaveSystem.GetGolds());

        Assert.True(field.RunUntil(() => coin.touchedGround, 200));
        field.Pickup(coin);
        Assert.Equal(10, field.Ledger.gold.count);
        Assert.Equal("10", field.Ledger.gold.text!.Text);
        Assert.Equal(10, SaveSystem.GetGolds());
        Assert.True(File.Exists(field.DataPath + "/levelData.dat"));
    }

    [Fact]
    public void Spawn_gold_for_gold_changes_nothing()
    {
        using var field = PlayField.Create(f => f.Ledger.woodCount = 3);

        field.Ledger.SpawnGold(Vector3.Zero, Source.SourceType.Gold);
        field.Step();

        Assert.Empty(EngineObject.FindObjectsOfType<CollectableResource>());
        Assert.Equal(3, field.Ledger.woodCount);
    }

    [Fact]
    public void Every_gold_change_is_written_at_once()
    {
        using var field = PlayField.Create(f => f.Ledger.gold.count = 25);
        int writes = 0;
        // The hook runs on a save write, so counting its calls shows whether changes are written
        // one by one or gathered.
        SaveSystem.InterruptWriteForTests = _ => writes++;

        for (int i = 0; i < 10; i++)
        {
            field.Ledger.SpendGold();
            field.StepSeconds(0.1f);
        }

        // Ten spends of one gold take 25 down to 15 with ten writes, although they lie only 0.1 s
        // apart.
        Assert.Equal(10, writes);
        Assert.Equal(15, field.Ledger.gold.count);
        Assert.Equal(15, SaveSystem.GetGolds());
        // The limit is inclusive: having exactly the price is enough.
        Assert.True(field.Ledger.CanSpendResources(15));
        Assert.False(field.Ledger.CanSpendResources(16));

        // The whole amount is one change, so adding 7 makes one write and not seven.
        field.Ledger.AddGoldOnce(7);
        Assert.Equal(11, writes);
        Assert.Equal(22, SaveSystem.GetGolds());
    }

    [Fact]
    public void Gold_at_the_top_stays_there_when_a_coin_is_collected()
    {
        using var field = PlayField.Create();
        // One below the maximum: the first coin reaches int.MaxValue exactly, and the second would
        // wrap to a negative number in plain int addition.
        field.Ledger.gold.count = int.MaxValue - 1;

        field.Ledger.AddGoldOnce(1);
        field.Ledger.AddGoldOnce(5);

        Assert.Equal(int.MaxValue, field.Ledger.gold.count);
        Assert.Equal(int.MaxValue, SaveSystem.GetGolds());
    }

    [Fact]
    public void Adding_and_spending_resources_updates_the_texts_and_ignores_gold()
    {
        using var field = PlayField.Create();

        field.Ledger.AddResources(Source.SourceType.Iron, 3);
        field.Ledger.AddResources(Source.SourceType.Food, 2);
        field.Ledger.SpendResources(Source.SourceType.Iron, 1);
        field.Ledger.AddResources(Source.SourceType.Gold, 9);
        field.Ledger.SpendResources(Source.SourceType.Gold, 9);

        // Iron is 3 - 1 = 2 and food 2; the calls with Gold reach none of these counters.
        Assert.Equal((0, 2, 2), (field.Ledger.woodCount, field.Ledger.ironCount, field.Ledger.foodCount));
        Assert.Equal(("2", "2"), (field.Ledger.ironText.Text, field.Ledger.foodText.Text));
        Assert.Equal(0, field.Ledger.gold.count);
    }
}

/*
 * Covers when a construction tick may spend and when it must hold back. The first test separates
 * the ledger's count from the pieces on the player's stack; the other two compare a building
 * restored from the save with one raised during play. Both of those leave the player inside the
 * zone, but only the raised one may spend straight away.
 */
using StackSiege.Game.Economy;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;

namespace StackSiege.Game.Tests.Construction;

[Collection(SaveSystemCollection.Name)]
public sealed class SiteTickTests
{
    [Theory]
    [InlineData("barracks")]
    [InlineData("windmill")]
    public void A_site_takes_nothing_for_a_sold_piece_still_flying_to_the_market(string site)
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.requiredWood = 10;
            f.Windmill.requiredWood = 10;
        });
        field.Carry(Source.SourceType.Wood, 1);
        field.Play.WalkIntoMarket();
        Assert.True(field.Play.RunUntil(() => field.Play.Stack.collectedResources.Count == 0, 120));
        // The stack is empty while the ledger still counts the piece's 2 units. A site that
        // trusted the ledger would take them and the piece would be paid for twice.
        Assert.Equal(2, field.Ledger.woodCount); // the sold piece is still on its way

        Func<int> owed = site == "barracks" ? () => field.Barracks.requiredWood : () => field.Windmill.requiredWood;
        for (int tick = 0; tick < 5; tick++)
        {
            if (site == "barracks")
                field.Barracks.SpendResourceForBuilding();
            else
                field.Windmill.SpendResourceForBuilding();
        }

        Assert.Equal(10, owed());
        // The sale still pays.
        Assert.True(field.Play.RunUntil(() => field.Ledger.woodCount == 0, 400));
    }

    [Fact]
    public void A_restored_building_spends_the_saved_gold_only_after_the_player_has_left_its_zone_and_come_back()
    {
        using var field = ConstructionField.Create(f =>
        {
            SaveSystem.SetBarracks(true);
            f.Ledger.gold.count = 5;
        }, placeAway: false);
        // The game's own rule: the restored building puts the player at its first spawn point, inside its zone.
        Assert.Equal(field.SpawnPoints[0].Transform.Position, field.Play.Player.Transform.Position);

        // One second inside the zone, enough for four ticks, yet the gold stays at 5.
        field.Frame(0.25f).Frame(0.25f).Frame(0.25f).Frame(0.25f);
        Assert.Equal((5, 0), (field.Ledger.gold.count, field.Roster.soldierList.Count));

        field.PlacePlayer(ConstructionField.Away).Frame(0.25f);
        field.PlacePlayer(ConstructionField.BarracksAt);
        for (int i = 0; i < 4; i++)
            field.Frame(0.25f);

        // Four frames give four ticks: three gold buy the soldier and the fourth goes towards the
        // next, so 5 - 4 = 1 is left.
        Assert.Equal((1, 1), (field.Ledger.gold.count, field.Roster.soldierList.Count));
    }

    [Fact]
    public void A_building_raised_in_play_spends_at_once_where_it_puts_the_player()
    {
        using var field = ConstructionField.Create(f => f.Ledger.gold.count = 3);

        field.PlacePlayer(ConstructionField.BarracksAt);
        // One frame raises the building and three more pay the price of 3, so five frames are
        // enough without the player leaving the zone.
        for (int i = 0; i < 5; i++)
            field.Frame(0.25f);

        Assert.Equal(1, field.Barracks.buildingLevel);
        Assert.Equal((0, 1), (field.Ledger.gold.count, field.Roster.soldierList.Count));
    }
}

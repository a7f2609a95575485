/*
 * Drives a barracks from unpaid site to finished building to soldier source, and also restores one
 * from the save. The callback given to ConstructionField.Create sets prices, gold and save flags
 * before the building's first frame reads them. Several tests then call the spend methods
 * directly, where one call is one tick, so neither zone nor clock matters. The others place the
 * player and advance a frame, which brings both into play. Results are read from the ledger, the
 * roster, the labels, the log and SaveSystem.
 */
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Tests.Construction;

/// <summary>
/// SaveSystem is reached through static calls, so its state is common to the test classes. xUnit
/// runs the classes of one collection one after another, which keeps them from overwriting each
/// other's save flags.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class BuildingControllerTests
{
    [Fact]
    public void A_site_takes_one_carried_piece_per_tick_and_counts_down_by_its_units()
    {
        using var field = ConstructionField.Create(f => f.Barracks.requiredWood = 10);
        field.Carry(Source.SourceType.Wood, 3);
        // Three pieces add 6 to the ledger, so a wood piece is worth 2 units. The debt below
        // therefore falls in steps of 2.
        Assert.Equal(6, field.Ledger.woodCount);

        var seen = new List<int>();
        for (int tick = 0; tick < 5; tick++)
        {
            field.Barracks.SpendResourceForBuilding();
            seen.Add(field.Barracks.requiredWood);
        }

        // 10 - 3 × 2 = 4 is left after the third tick. Ticks four and five find the stack empty
        // and must change nothing, so the site stays at level 0.
        Assert.Equal(new[] { 8, 6, 4, 4, 4 }, seen);
        Assert.Equal("4", field.Barracks.requiredWoodText!.Text);
        Assert.Equal(0, field.Ledger.woodCount);
        Assert.Empty(field.Play.Stack.collectedResources);
        Assert.Equal(0, field.Barracks.buildingLevel);
    }

    [Fact]
    public void A_piece_worth_more_than_is_owed_clamps_at_zero_and_the_three_resources_are_served_in_one_tick()
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.requiredWood = 1;
            f.Barracks.requiredIron = 2;
            f.Barracks.requiredFood = 1;
        });
        field.Carry(Source.SourceType.Wood, 1).Carry(Source.SourceType.Iron, 1).Carry(Source.SourceType.Food, 1);

        field.Barracks.SpendResourceForBuilding();

        // The wood piece pays 2 against a debt of 1, which has to end at 0 and not at -1. A
        // negative debt would also show up in the label.
        Assert.Equal((0, 0, 0), (field.Barracks.requiredWood, field.Barracks.requiredIron, field.Barracks.requiredFood));
        Assert.Equal(("0", "0", "0"), (field.Barracks.requiredWoodText!.Text, field.Barracks.requiredIronText!.Text, field.Barracks.requiredFoodText!.Text));
        // The same call that clears the last debt raises the building, with no further tick
        // needed.
        Assert.Equal(1, field.Barracks.buildingLevel);
        Assert.Equal(1, field.Play.LogCount(BuildingController.BuildingCreatedMessage));
    }

    [Fact]
    public void A_soldier_costs_its_price_in_ticks_spawns_with_the_last_gold_and_the_price_starts_again()
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.buildingLevel = 1;
            f.Ledger.gold.count = 5;
        });
        // The level was set by hand, without CreateBuilding, so the price of the first soldier has
        // to be loaded here before ticks can count it down.
        field.Barracks.SetUnitValues();

        var prices = new List<int>();
        var gold = new List<int>();
        var soldiers = new List<int>();
        for (int tick = 0; tick < 6; tick++)
        {
            field.Barracks.SpendResourceForUnit();
            prices.Add(field.Barracks.unitGold);
            gold.Add(field.Ledger.gold.count);
            soldiers.Add(field.Roster.soldierList.Count);
        }

        // The price starts at 3. Tick three pays the last gold, spawns the soldier and puts the
        // price back to 3 within the same call, so 0 is never seen here. Ticks four and five use
        // up the gold, and tick six leaves the price at 1.
        Assert.Equal(new[] { 2, 1, 3, 2, 1, 1 }, prices);
        Assert.Equal(new[] { 4, 3, 2, 1, 0, 0 }, gold);
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1 }, soldiers);
        Assert.Equal("1", field.Barracks.requiredGoldForUnit!.Text);
        // The saved gold follows the spending down to 0, so a reload would not give the coins
        // back.
        Assert.Equal(0, SaveSystem.GetGolds());
        Assert.Equal(1, field.Play.LogCount(BuildingController.SoldierSpawnedMessage));
        Assert.Equal(SoldierManager.SoldierType.Swordsman, field.Roster.soldierList[0].soldierType);
    }

    [Fact]
    public void Free_soldiers_take_the_spawn_points_in_turn_by_roster_size_until_the_limit()
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.buildingLevel = 1;
            f.Barracks.unitCosts.requiredGold = 0;
            f.Roster.unitLimit = 4;
            f.Ledger.gold.count = 7;
        });
        var at = field.SpawnPoints.Select(p => p.Transform.Position).ToArray();

        for (int tick = 0; tick < 4; tick++)
            field.Barracks.SpendResourceForUnit();
        // The index is the roster size before the spawn, modulo the three points: sizes 0, 1, 2, 3
        // give points 0, 1, 2, 0.
        Assert.Equal(new[] { at[0], at[1], at[2], at[0] }, field.Roster.soldierList.Select(s => s.unit!.Transform.Position));

        // Full: the line, and no gold taken.
        field.Barracks.SpendResourceForUnit();
        Assert.Equal(1, field.Play.LogCount(BuildingController.UnitLimitMessage));
        Assert.Equal(4, field.Roster.soldierList.Count);
        Assert.Equal(7, field.Ledger.gold.count);

        // Two die: the next index follows the smaller roster.
        field.Roster.soldierList.RemoveAt(3);
        field.Roster.soldierList.RemoveAt(0);
        field.Barracks.SpendResourceForUnit();
        // Two soldiers are left, so the next one takes point 2. A running spawn counter would have
        // reached 4 and picked point 1.
        Assert.Equal(at[2], field.Roster.soldierList[^1].unit!.Transform.Position);
    }

    [Fact]
    public void A_site_owing_nothing_is_built_on_the_first_tick_in_range_and_the_player_goes_to_the_first_spawn_point()
    {
        using var field = ConstructionField.Create();
        Assert.False(field.BarracksUi.GetBool(AnimatorParameters.ShowUI));
        Assert.True(field.Barracks.createBuildingArea!.ActiveSelf);

        // One 0.25 s frame in the zone is enough for a tick at the default interval, and with no
        // debt that tick completes the site.
        field.PlacePlayer(ConstructionField.BarracksAt).Frame(0.25f);

        Assert.Equal(1, field.Barracks.buildingLevel);
        Assert.Equal(1, field.Play.LogCount(BuildingController.BuildingCreatedMessage));
        Assert.True(SaveSystem.GetBarracks());
        // The soldier type picks which save flag is written. This barracks trains swordsmen, so
        // the archery flag must stay clear.
        Assert.False(SaveSystem.GetArchery());
        Assert.True(field.Barracks.building!.ActiveSelf);
        Assert.True(field.Barracks.spawnArea!.ActiveSelf);
        Assert.False(field.Barracks.createBuildingArea.ActiveSelf);
        Assert.True(field.BarracksUi.GetBool(AnimatorParameters.Created));
        Assert.Equal(field.SpawnPoints[0].Transform.Position, field.Play.Player.Transform.Position);
        Assert.Equal("3", field.Barracks.requiredGoldForUnit!.Text);

        // Only a finished building hides its overlay with distance.
        field.PlacePlayer(ConstructionField.Away).Frame(0.25f);
        Assert.False(field.BarracksUi.GetBool(AnimatorParameters.ShowUI));
    }

    [Theory]
    [InlineData(SoldierManager.SoldierType.Swordsman)]
    [InlineData(SoldierManager.SoldierType.Archer)]
    public void A_saved_building_stands_from_the_first_frame_with_the_player_at_its_spawn_point(SoldierManager.SoldierType type)
    {
        // The flag has to match the soldier type, because the building looks up its own flag on
        // the first frame. placeAway is false so that the player stays where the restored building
        // puts them.
        using var field = ConstructionField.Create(f =>
        {
            f.Barracks.soldierType = type;
            f.Barracks.requiredWood = 9;
            if (type == SoldierManager.SoldierType.Archer)
                SaveSystem.SetArchery(true);
            else
                SaveSystem.SetBarracks(true);
        }, placeAway: false);

        Assert.Equal(1, field.Barracks.buildingLevel);
        Assert.True(field.Barracks.building!.ActiveSelf);
        // The label keeps its scene text although 9 wood is set as owed: a restored building skips
        // writing the site's requirements.
        Assert.Equal("scene", field.Barracks.requiredWoodText!.Text);
        Assert.Equal(1, field.Play.LogCount(BuildingController.RequirementsShownMessage)); // the windmill site's alone
        Assert.Equal(0, field.Play.LogCount(BuildingController.BuildingCreatedMessage));
        Assert.Equal(field.SpawnPoints[0].Transform.Position, field.Play.Player.Transform.Position);
        Assert.Equal("3", field.Barracks.requiredGoldForUnit!.Text);
    }

    [Fact]
    public void An_unknown_soldier_type_is_logged_on_the_first_frame_and_on_creation_and_the_building_still_works()
    {
        // 7 is not a named SoldierType, but a C# enum cast accepts it, so the value reaches the
        // building as it would from bad scene data.
        using var field = ConstructionField.Create(f => f.Barracks.soldierType = (SoldierManager.SoldierType)7);
        Assert.Equal(1, field.Play.LogCount(BuildingController.IncorrectSoldierTypeMessage));
        Assert.Equal("0", field.Barracks.requiredWoodText!.Text);

        field.Barracks.CreateBuilding();
        // The count is cumulative: one line from the first frame and one from CreateBuilding.
        Assert.Equal(2, field.Play.LogCount(BuildingController.IncorrectSoldierTypeMessage));
        Assert.Equal(1, field.Barracks.buildingLevel);
        // With no flag to match the type, nothing is saved, though the building does reach level
        // 1.
        Assert.False(SaveSystem.GetBarracks() || SaveSystem.GetArchery());
    }
}

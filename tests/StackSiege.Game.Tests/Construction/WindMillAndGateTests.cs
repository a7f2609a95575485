/*
 * Follows the windmill and the gate from site to finished state, by payment, by direct creation
 * and from the save. The windmill is paid with carried pieces and afterwards throws coins on its
 * own timer; the gate is paid in gold, one per tick while the player is near. Timer tests reset
 * timePassed after the setup and then count frames. Restored states are set in the Create
 * callback, since the buildings read the save on their first frame.
 */
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Construction;

[Collection(SaveSystemCollection.Name)]
public sealed class WindMillAndGateTests
{
    /// <summary>
    /// Counts gold pieces lying in the world, not gold owned: a thrown coin does not reach the
    /// ledger until it is collected.
    /// </summary>
    private static int Coins() => EngineObject.FindObjectsOfType<CollectableResource>().Count(c => c.resourceType == Source.SourceType.Gold);

    [Fact]
    public void A_built_windmill_throws_five_one_gold_coins_once_strictly_more_than_three_seconds_have_passed()
    {
        using var field = ConstructionField.Create(f => SaveSystem.SetWindmill(true), placeAway: false);
        Assert.True(field.Windmill.isBuilt);
        Assert.True(field.Windmill.building!.ActiveSelf);
        Assert.False(field.Windmill.createBuildingArea!.ActiveSelf);
        Assert.Equal(field.Windmill.charPos!.Transform.Position, field.Play.Player.Transform.Position);
        // Restoring put the player at charPos. Moving them off shows that earning does not depend
        // on the zone and keeps them from picking up the coins.
        field.PlacePlayer(ConstructionField.Away);
        field.Windmill.timePassed = 0f;

        // Wherever the player is: six 0.5 s frames make 3.0 s, which is not yet more than 3 s.
        for (int i = 0; i < 6; i++)
            field.Frame(0.5f);
        Assert.Equal(0, Coins());
        field.Frame(0.5f);
        var coins = EngineObject.FindObjectsOfType<CollectableResource>().Where(c => c.resourceType == Source.SourceType.Gold).ToArray();
        Assert.Equal(5, coins.Length);
        Assert.All(coins, c => Assert.Equal(1, c.GetGoldValue()));
        // The timer goes from 3.5 to 0, not to 0.5: time beyond the interval is dropped, so the
        // next burst again needs more than three full seconds.
        Assert.Equal(0f, field.Windmill.timePassed);
    }

    [Fact]
    public void A_windmill_of_goldValue_zero_throws_nothing_but_restarts_its_timer()
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Windmill.goldValue = 0;
            f.Windmill.goldEarnTime = 1f;
        });
        field.Windmill.CreateBuilding();
        Assert.True(SaveSystem.GetWindmill());
        field.Windmill.timePassed = 0f;
        field.Frame(0.5f).Frame(0.5f);
        // At exactly 1 s the timer is still standing at its value, which shows that the reset
        // below comes from firing and not from reaching the interval.
        Assert.Equal(1f, field.Windmill.timePassed);
        field.Frame(0.5f);
        Assert.Equal(0f, field.Windmill.timePassed);
        Assert.Equal(0, Coins());
    }

    [Fact]
    public void A_windmill_site_is_built_from_carried_pieces_and_places_the_player_at_charPos()
    {
        using var field = ConstructionField.Create(f =>
        {
            f.Windmill.requiredWood = 2;
            f.Windmill.requiredIron = 1;
        });
        Assert.Equal(("2", "1", "0"), (field.Windmill.requiredWoodText!.Text, field.Windmill.requiredIronText!.Text, field.Windmill.requiredFoodText!.Text));
        // One piece of each clears both debts in a single tick. The wood piece pays exactly 2,
        // while the iron piece is worth more than the 1 owed and stops at 0.
        field.Carry(Source.SourceType.Wood, 1).Carry(Source.SourceType.Iron, 1);

        field.Windmill.SpendResourceForBuilding();

        Assert.True(field.Windmill.isBuilt);
        Assert.Equal((0, 0), (field.Windmill.requiredWood, field.Windmill.requiredIron));
        Assert.Equal(field.Windmill.charPos!.Transform.Position, field.Play.Player.Transform.Position);
        Assert.True(SaveSystem.GetWindmill());
    }

    [Fact]
    public void A_gate_priced_twenty_takes_one_gold_per_tick_and_opens_on_the_twentieth()
    {
        using var field = ConstructionField.Create(f =>
        {
            // The price is set by field name through the helper, in the callback, so that the
            // label already shows 20 after the first frame.
            ConstructionField.Set(f.Gate, "_requiredGold", 20);
            f.Ledger.gold.count = 25;
        });
        Assert.Equal("20", field.GatePrice.Text);
        field.PlacePlayer(ConstructionField.GateAt);

        // 0.25 s frames against the 0.1 s interval: one tick per frame.
        for (int tick = 1; tick < 20; tick++)
        {
            field.Frame(0.25f);
            // After 19 frames 1 gold is still owed, so the gate must be closed with its bridge
            // hidden.
            Assert.Equal(20 - tick, field.Gate.RequiredGold);
        }
        Assert.False(field.Gate.isBuilt);
        Assert.True(field.GateUi.GetBool(AnimatorParameters.ShowUI));
        Assert.False(field.Gate.bridge!.ActiveSelf);

        field.Frame(0.25f);
        Assert.True(field.Gate.isBuilt);
        // 25 - 20 = 5. The saved amount has to agree, or a reload would bring back gold already
        // spent on the gate.
        Assert.Equal(5, field.Ledger.gold.count);
        Assert.Equal(5, SaveSystem.GetGolds());
        Assert.True(SaveSystem.GetGate());
        Assert.True(field.Gate.bridge.ActiveSelf);
        Assert.True(field.GateDoors.GetBool(AnimatorParameters.OpenDoor));
        Assert.False(field.Gate.bmu!.buildingMenuUi!.ActiveSelf);
        Assert.Equal(1, field.Play.LogCount(Gate.BridgeBuiltMessage));

        // Open: the gate does nothing more, wherever the player goes.
        field.PlacePlayer(ConstructionField.Away).Frame(0.25f);
        Assert.True(field.GateUi.GetBool(AnimatorParameters.ShowUI));
        Assert.Equal(5, field.Ledger.gold.count);
    }

    [Fact]
    public void A_gate_short_of_gold_keeps_its_price_and_resumes_when_gold_comes()
    {
        using var field = ConstructionField.Create(f =>
        {
            ConstructionField.Set(f.Gate, "_requiredGold", 5);
            f.Ledger.gold.count = 2;
        });
        field.PlacePlayer(ConstructionField.GateAt);
        for (int i = 0; i < 4; i++)
            field.Frame(0.25f);
        // Two of the four ticks find gold and bring the price from 5 to 3. The other two find none
        // and must not lower it further.
        Assert.Equal(3, field.Gate.RequiredGold);
        Assert.Equal("3", field.GatePrice.Text);

        // Exactly the missing 3 is added, so three more ticks open the gate and leave the ledger
        // at 0.
        field.Ledger.AddGoldOnce(3);
        for (int i = 0; i < 3; i++)
            field.Frame(0.25f);
        Assert.True(field.Gate.isBuilt);
        Assert.Equal(0, field.Ledger.gold.count);
    }

    [Fact]
    public void A_gate_restored_from_the_save_is_open_from_the_first_frame_with_its_price_text_left_alone()
    {
        using var field = ConstructionField.Create(f =>
        {
            ConstructionField.Set(f.Gate, "_requiredGold", 20);
            SaveSystem.SetGate(true);
        });

        Assert.True(field.Gate.isBuilt);
        Assert.True(field.Gate.bridge!.ActiveSelf);
        Assert.True(field.GateDoors.GetBool(AnimatorParameters.OpenDoor));
        Assert.False(field.Gate.bmu!.buildingMenuUi!.ActiveSelf);
        // The price of 20 is never written to the label, because a restored gate goes straight to
        // its open state. The message count below shows that it is not announced as newly built
        // either.
        Assert.Equal("scene", field.GatePrice.Text);
        Assert.Equal(0, field.Play.LogCount(Gate.BridgeBuiltMessage));
    }

    [Fact]
    public void A_free_gate_opens_on_the_first_tick_in_range()
    {
        using var field = ConstructionField.Create();
        // A price of zero is not enough by itself: the gate stays shut until a tick runs with the
        // player in range.
        Assert.False(field.Gate.isBuilt);
        field.PlacePlayer(ConstructionField.GateAt).Frame(0.25f);
        Assert.True(field.Gate.isBuilt);
        Assert.Equal(1, field.Play.LogCount(Gate.BridgeBuiltMessage));
    }
}

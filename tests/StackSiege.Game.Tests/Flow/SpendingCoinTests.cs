/*
 * Two scenario tests load the first level from the game's content scenes and check the feedback it
 * gives the player. The first drives one barracks through three phases (spending, out of gold,
 * player gone) and reads the coin object and the tracked building after each; the phases share one
 * ledger, so their order matters. The second presses two menu buttons and compares the recorded
 * haptic calls. In both, the save folder is declared before the harness and so is disposed after
 * it.
 */
using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>The first level's coin over a building turning gold into soldiers, and the haptics its buttons reach.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class SpendingCoinTests
{
    [Fact]
    public void The_coin_shows_over_the_barracks_only_while_it_turns_gold_into_soldiers()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create(seed: 5);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        harness.Step();
        var coin = GameObject.Find("Level/HUD")!.Transform.Find("SpendCoin")!.GameObject;
        var images = GameObject.Find("Level/InterfaceImages")!.GetComponent<test>()!;
        var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
        var ledger = EngineObject.FindObjectOfType<ResourceManager>()!;
        Assert.False(coin.ActiveSelf);

        // Built in play, the barracks puts the player inside it; with gold it starts spending.
        barracks.CreateBuilding();
        ledger.gold.count = 2;
        // Three frames are few enough that the two gold are not all spent yet, so the coin can
        // still be seen.
        harness.Step(3);
        Assert.True(coin.ActiveSelf);
        Assert.Same(barracks.GetComponent<BuildingMenuUi>()!.buildingPlaceholder, images.building);

        // The gold gone, nothing is spent: the coin goes.
        Assert.True(harness.RunUntil(() => ledger.gold.count == 0, 120));
        harness.Step(2);
        Assert.False(coin.ActiveSelf);

        // Gold again, but the player walks away.
        ledger.gold.count = 5;
        var spot = new GameObject("Spot");
        spot.Transform.Position = new Vector3(0f, 0f, 0f);
        GameObject.FindWithTag(Tags.Player)!.GetComponent<managerContChar>()!.SetPosition(spot);
        harness.Step(3);
        Assert.False(coin.ActiveSelf);
        Assert.Null(images.building);
    }

    [Fact]
    public void A_menu_button_plays_its_haptic_through_the_levels_vibration_hook()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create(seed: 5);
        var haptics = RecordingHaptics.InstallIn(harness.World);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        harness.Step();
        // Drops whatever loading and the first frame recorded, so the list compared below holds
        // nothing but the two presses.
        haptics.Clear();

        VibraTEst.Press(harness.World, 1);
        VibraTEst.Press(harness.World, 10);

        // Two presses but one expected call: the comparison also fails if both presses reach the
        // device.
        Assert.Equal([new HapticCall(HapticTypes.Selection, false)], haptics.Calls);
    }
}

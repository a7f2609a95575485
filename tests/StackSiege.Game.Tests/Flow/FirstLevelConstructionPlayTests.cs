using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;

using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// The first level's construction loop from its scene file, steered by the joystick alone: harvest, raise the
/// barracks, raise the windmill, sell, buy a soldier, collect a burst of the windmill's coins, pay the gate;
/// then a relaunch finds it all standing again from the save files.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class FirstLevelConstructionPlayTests
{
    [Fact]
    public void The_whole_construction_loop_by_joystick_and_a_relaunch_restores_it()
    {
        using var save = new SaveFolder();
        var harness = GameHarness.Create(seed: 11);
        try
        {
            harness.World.Scenes.Source = GameScenes.FromContent();
            harness.LoadScene(GameScenes.FirstLevel);
            var pilot = new LevelPilot(harness);
            var ledger = EngineObject.FindObjectOfType<ResourceManager>()!;
            var stack = EngineObject.FindObjectOfType<StackController>()!;
            var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
            var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
            var mill = GameObject.Find("Windmill")!.GetComponent<WindMill>()!;
            var gate = GameObject.Find("Gate")!.GetComponent<Gate>()!;
            var unitCount = GameObject.Find(ObjectNames.UnitCount)!.GetComponent<Platform.Ui.UiText>()!;
            Assert.Equal("0/10", unitCount.Text);
            Assert.Equal("3", barracks.requiredWoodText!.Text);

            // Wood for the barracks.
            pilot.Harvest("Tree 1");
            Assert.Equal(3, ledger.woodCount);
            pilot.WalkTo(barracks.spawnArea!.Transform.Position);
            Assert.True(harness.RunUntil(() => barracks.buildingLevel == 1, 300), "the barracks was never built");
            Assert.Equal(0, barracks.requiredWood);
            Assert.True(barracks.building!.ActiveSelf);
            Assert.False(barracks.createBuildingArea!.ActiveSelf);
            Assert.True(SaveSystem.GetBarracks());

            // Wood and iron for the windmill; what is left over goes to the market.
            pilot.Harvest("Tree 2");
            pilot.Harvest("Iron 1");
            Assert.Equal((3, 3), (ledger.woodCount, ledger.ironCount));
            pilot.WalkTo(mill.center!.Transform.Position + new Vector3(0f, 0f, -2f));
            Assert.True(harness.RunUntil(() => mill.isBuilt, 300), "the windmill was never built");
            Assert.Equal((1, 1), (ledger.woodCount, ledger.ironCount));
            Assert.True(SaveSystem.GetWindmill());

            pilot.SellAll();
            // The windmill is already throwing coins, and those walked into on the way count too.
            Assert.True(ledger.gold.count >= 1 * ledger.woodPrice + 1 * ledger.ironPrice, $"{ledger.gold.count} gold");
            Assert.Empty(stack.collectedResources);

            // A swordsman for the gold.
            // Walking into the finished barracks buys swordsmen, one gold per tick, while the gold lasts.
            int goldBefore = ledger.gold.count;
            pilot.WalkTo(barracks.spawnArea.Transform.Position);
            Assert.True(harness.RunUntil(() => roster.soldierList.Count >= 1 && ledger.gold.count == 0, 300), "no soldier was bought");
            int bought = roster.soldierList.Count;
            Assert.Equal(goldBefore, 3 * bought + (3 - barracks.unitGold));
            harness.Step();
            Assert.Equal($"{bought}/10", unitCount.Text);
            Assert.All(roster.soldierList, s => Assert.Equal(SoldierManager.SoldierType.Swordsman, s.soldierType));
            pilot.WalkTo(new Vector3(8f, 0f, -2f));

            // The windmill's bursts, until the gate can be paid.
            int needed = gate.RequiredGold;
            while (ledger.gold.count < needed)
                pilot.CollectBurst(mill);
            pilot.WalkTo(gate.Transform.Position + new Vector3(0f, 0f, -2.5f));
            Assert.True(harness.RunUntil(() => gate.isBuilt, 300), "the gate never opened");
            Assert.True(gate.bridge!.ActiveSelf);
            Assert.True(SaveSystem.GetGate());
            Assert.False(GameObject.Find("Gate/Doors/Barrier") is { } barrier && barrier.ActiveInHierarchy);

            // The way over the bridge is free now.
            pilot.WalkTo(gate.Transform.Position + new Vector3(0f, 0f, 4.5f));
            Assert.True(pilot.Player.Position.Z > 20f);
            Assert.True(GameErrors(harness).Count == 0, string.Join("\n", GameErrors(harness).Take(2)));
        }
        finally
        {
            harness.Dispose();
        }

        // A new launch: the level comes back with what was built and paid.
        save.Relaunch();
        using var again = GameHarness.Create(seed: 12);
        again.World.Scenes.Source = GameScenes.FromContent();
        again.LoadScene(GameScenes.FirstLevel);
        var restoredBarracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
        var restoredMill = GameObject.Find("Windmill")!.GetComponent<WindMill>()!;
        var restoredGate = GameObject.Find("Gate")!.GetComponent<Gate>()!;
        var archery = GameObject.Find("Archery")!.GetComponent<BuildingController>()!;
        Assert.Equal(1, restoredBarracks.buildingLevel);
        Assert.True(restoredBarracks.building!.ActiveSelf);
        Assert.True(restoredMill.isBuilt);
        Assert.True(restoredGate.isBuilt);
        Assert.True(restoredGate.bridge!.ActiveSelf);
        Assert.Equal(0, archery.buildingLevel);
        // Each restored building puts the player at its spawn point in scene order; the windmill comes last.
        var player = GameObject.FindWithTag(Tags.Player)!;
        Assert.Equal(restoredMill.charPos!.Transform.Position, player.Transform.Position);
        Assert.Equal(SaveSystem.GetGolds(), EngineObject.FindObjectOfType<ResourceManager>()!.gold.count);
    }

    private static List<string> GameErrors(GameHarness harness) =>
        harness.Log.Errors.Where(e => !e.StartsWith("Save file not found in", StringComparison.Ordinal)
            && !e.StartsWith("Level start not reported", StringComparison.Ordinal)).ToList();
}

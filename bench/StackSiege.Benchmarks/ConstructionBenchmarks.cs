using BenchmarkDotNet.Attributes;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>
/// One frame of the first level from its scene file with every building standing (restored from the save),
/// a full roster of ten soldiers around the player, who stands clear of every zone, and the windmill producing.
/// Goal: at most 0.5 ms a frame and nothing allocated on frames that spawn nothing.
/// <para>
/// <see cref="ConstructionFrame"/> is the level as played, a burst of coins every 3 s included (each coin is a
/// new object); <see cref="ConstructionFrameWithoutBursts"/> is the same level with the windmill's clock
/// running but its interval out of reach, which is what every frame between bursts costs.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class ConstructionBenchmarks
{
    private const float Frame = 1f / 60f;

    private World _producing = null!;
    private World _between = null!;
    private BenchDataFolder _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = new BenchDataFolder();
        SaveSystem.ResetForTests();
        SaveSystem.SetBarracks(true);
        SaveSystem.SetArchery(true);
        SaveSystem.SetWindmill(true);
        SaveSystem.SetGate(true);

        _producing = Level(bursts: true);
        _between = Level(bursts: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveSystem.ResetForTests();
        _dataFolder.Dispose();
    }

    [Benchmark]
    public void ConstructionFrame() => WorldFrame.Run(_producing, Frame);

    [Benchmark]
    public void ConstructionFrameWithoutBursts() => WorldFrame.Run(_between, Frame);

    private static World Level(bool bursts)
    {
        var world = new World(seed: 1);
        world.Scenes.Source = GameScenes.FromContent();
        world.Scenes.Load(GameScenes.FirstLevel);
        WorldFrame.Run(world, Frame);

        using (world.MakeCurrent())
        {
            var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
            var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
            var archery = GameObject.Find("Archery")!.GetComponent<BuildingController>()!;
            var mill = GameObject.Find("Windmill")!.GetComponent<WindMill>()!;
            var gate = GameObject.Find("Gate")!.GetComponent<Gate>()!;
            if (barracks.buildingLevel != 1 || archery.buildingLevel != 1 || !mill.isBuilt || !gate.isBuilt)
                throw new InvalidOperationException("The buildings were not restored from the save.");
            if (!bursts)
                mill.goldEarnTime = float.MaxValue;

            for (int i = 0; i < roster.unitLimit; i++)
            {
                var building = i % 2 == 0 ? barracks : archery;
                roster.CollectSoldier(building.unitSpawnPlaceholders[i % 3], building.soldierType, building.unitCosts.unit!);
            }
        }

        // The player walks into the open, clear of every zone, and the soldiers gather round; then a few
        // bursts' worth of frames, so the coins' whole lives and every buffer have run their course.
        world.Input.SetJoystick(-0.4f, 0.6f);
        for (int i = 0; i < 40; i++)
            WorldFrame.Run(world, Frame);
        world.Input.SetJoystick(0f, 0f);
        for (int i = 0; i < 1500; i++)
            WorldFrame.Run(world, Frame);

        using (world.MakeCurrent())
        {
            var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
            if (roster.soldierList.Count != 10)
                throw new InvalidOperationException($"Expected ten soldiers, found {roster.soldierList.Count}.");
            var player = GameObject.FindWithTag(Tags.Player)!.Transform.Position;
            foreach (var zone in EngineObject.FindObjectsOfType<BuildingController>())
            {
                if (zone.distanceToPlayer <= zone.uiTriggerRadius)
                    throw new InvalidOperationException($"The player at {player} stands in {zone.GameObject.Name}'s zone.");
            }
        }
        return world;
    }
}

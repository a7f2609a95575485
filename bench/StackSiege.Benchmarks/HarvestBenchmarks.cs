using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Game.Economy;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>
/// One frame of the first level with the player standing still inside a tree's trigger, between two
/// strikes: the harvest routine restarts every frame and finds no strike due. Goal: nothing allocated.
/// (A landing strike throws out a piece, a new object; that is measured by the level's own benchmarks.)
/// </summary>
[MemoryDiagnoser]
public class HarvestBenchmarks
{
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private BenchDataFolder _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = new BenchDataFolder();
        _world = IdleLevelBenchmarks.SteadyFirstLevel();

        ResourceCollector collector;
        using (_world.MakeCurrent())
        {
            GameObject.FindWithTag(Tags.Player)!.Transform.Position = new Vector3(-8f, 0f, 5f);
            collector = EngineObject.FindObjectOfType<ResourceCollector>()!;
        }
        for (int i = 0; i < 30; i++)
            WorldFrame.Run(_world, Frame);
        if (!collector.isNear)
            throw new InvalidOperationException("The player is not standing at the tree.");

        // The last strike "in the future": every measured frame restarts the routine and strikes nothing.
        collector.lastHitTime = float.MaxValue;
        for (int i = 0; i < 120; i++)
            WorldFrame.Run(_world, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dataFolder.Dispose();
    }

    [Benchmark]
    public void StandingAtTree() => WorldFrame.Run(_world, Frame);
}

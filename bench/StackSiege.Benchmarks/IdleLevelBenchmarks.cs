using BenchmarkDotNet.Attributes;
using StackSiege.Game.Flow;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>
/// One headless frame of the first level from its scene file while the player stands still and
/// nothing is carried: the floor every frame of the game pays for. Goal: about 1 µs and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class IdleLevelBenchmarks
{
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private BenchDataFolder _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = new BenchDataFolder();
        _world = SteadyFirstLevel();
    }

    /// <summary>The first level from its scene file, past the opening look at the boss and every start-up timer.</summary>
    internal static World SteadyFirstLevel()
    {
        var world = new World(seed: 1);
        world.Scenes.Source = GameScenes.FromContent();
        world.Scenes.Load(GameScenes.FirstLevel);
        for (int i = 0; i < 900; i++)
            WorldFrame.Run(world, Frame);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dataFolder.Dispose();
    }

    [Benchmark]
    public void IdleFrame() => WorldFrame.Run(_world, Frame);
}

using BenchmarkDotNet.Attributes;
using StackSiege.Game.Flow;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;

namespace StackSiege.Benchmarks;

/// <summary>
/// What a run pays to start a level, as the game's own scene source does it: the level checked on its first load
/// (scene, templates, the content rules), built, and its first frame stepped (every Awake and Start). The source is
/// new in each call, as a run's is, so every level pays its check. The whole program's start to its first drawn
/// frame, against a bare window, is bench/startup.sh.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private const int Seed = 1;
    private string _dataFolder = null!;
    private string _previousDataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _previousDataFolder = Application.PersistentDataPath;
        _dataFolder = Path.Combine(Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        Application.PersistentDataPath = _dataFolder;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Application.PersistentDataPath = _previousDataFolder;
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The first level from a fresh scene source to its first frame.</summary>
    [Benchmark]
    public int FirstLevelToFirstFrame()
    {
        var world = new World(Seed) { Scenes = { Source = GameScenes.FromContent() } };
        return Start(world, GameScenes.FirstLevel);
    }

    /// <summary>The twenty levels in turn in one world, each to its first frame: the loads of a twenty-level run.</summary>
    [Benchmark]
    public int TwentyLevelStarts()
    {
        var world = new World(Seed) { Scenes = { Source = GameScenes.FromContent() } };
        int started = 0;
        for (int level = GameScenes.FirstLevel; level < GameScenes.FirstLevel + 20; level++)
            started = Start(world, level);
        return started;
    }

    private static int Start(World world, int level)
    {
        world.Scenes.Load(level);
        var host = new HeadlessHost(world);
        host.RunFrame(host.FrameSeconds);
        return world.Scenes.Active.BuildIndex;
    }
}

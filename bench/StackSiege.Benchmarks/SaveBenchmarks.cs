using BenchmarkDotNet.Attributes;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>
/// A frame in which the gold changes, as every coin picked up and every gold a building spends does: what the
/// main thread pays for saving it, with the save as a player's game has it (synced writes on the save's own
/// writer thread). Goal: under 20 µs.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private SaveStore _save = null!;
    private string _dataFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);

        _world = new World(seed: 1);
        _save = new SaveStore(_dataFolder) { WriteInBackground = true };
        _save.AttachTo(_world);
        using (_world.MakeCurrent())
            new GameObject("Purse").AddComponent<GoldEveryFrame>();
        WorldFrame.Run(_world, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _save.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void GoldChangeFrame() => WorldFrame.Run(_world, Frame);

    private sealed class GoldEveryFrame : Behaviour
    {
        private int _gold;

        protected override void Update() => SaveSystem.AddCoins(++_gold);
    }
}

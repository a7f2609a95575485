using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>One World.Step with N behaviours that only override Update. Divide the mean by N for the per-behaviour cost.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;

    [Params(100, 1000, 10000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        using (_world.MakeCurrent())
        {
            for (int i = 0; i < Behaviours; i++)
                new GameObject("b" + i).AddComponent<Spinner>();
        }
        // Start everything so the measured frames are steady ones.
        WorldFrame.Run(_world, 1f / 60f);
        WorldFrame.Run(_world, 1f / 60f);
    }

    [Benchmark]
    public void Step() => WorldFrame.Run(_world, 1f / 60f);

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += 1f;
    }
}

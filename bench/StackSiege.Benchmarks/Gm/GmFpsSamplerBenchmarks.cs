using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// One frame of a world while the FPS sampler takes a sample on every frame, against the same world
/// without it; the difference is the sampler's cost per frame (goal: 0 B).
/// </summary>
[MemoryDiagnoser]
public class GmFpsSamplerBenchmarks
{
    // Far more samples than one iteration has frames, so no run ends (and allocates) while measured.
    private const int SampleCount = 4_000_000;
    private const int SampleRate = 120;

    private World _sampling = null!;
    private World _idle = null!;
    private ZorGmFpsSampler _sampler = null!;

    [GlobalSetup]
    public void Setup()
    {
        GmBenchmarkClient.Quiet();
        GmStatics.Reset();
        _idle = new World(1);
        _sampling = new World(1);
        _sampler = new ZorGmFpsSampler();
        for (int i = 0; i < 120; i++)
        {
            _idle.Step(GmBenchmarkClient.FrameSeconds);
            _sampling.Step(GmBenchmarkClient.FrameSeconds);
        }
    }

    [IterationSetup(Target = nameof(FrameWhileSampling))]
    public void StartSample()
    {
        using (_sampling.MakeCurrent())
        {
            Sdk.Routines.CoroutineController.ResetForTests();
            _sampler.TakeSample(SampleCount, SampleRate, static _ => { });
        }
        _sampling.Step(GmBenchmarkClient.FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup() => GmStatics.Reset();

    [Benchmark(Baseline = true)]
    public void FrameWithoutSampler() => _idle.Step(GmBenchmarkClient.FrameSeconds);

    [Benchmark]
    public void FrameWhileSampling() => _sampling.Step(GmBenchmarkClient.FrameSeconds);
}

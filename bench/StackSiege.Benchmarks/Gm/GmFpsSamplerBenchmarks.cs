using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// One frame of a world while the FPS sampler runs (a sample once a second, its wait polled on every
/// other frame), against the same world without it; the difference is the sampler's cost per frame
/// (goal: 0 B).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 30, invocationCount: 4_000_000)]
public class GmFpsSamplerBenchmarks
{
    // One run for the whole benchmark: 30 million samples at one a second outlast its frames, so the
    // run never ends (and allocates its result) while measured, and none is started in between.
    // A faster rate would need more samples than memory comfortably holds. The job's fixed counts
    // (about 140 million frames, 2.4 million samples) keep the measured frames well inside the run;
    // left to choose them, the runner once went past its end.
    private const int SampleCount = 30_000_000;
    private const int SampleRate = 1;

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
        using (_sampling.MakeCurrent())
            _sampler.TakeSample(SampleCount, SampleRate, static _ => { });
        for (int i = 0; i < 120; i++)
        {
            WorldFrame.Run(_idle, GmBenchmarkClient.FrameSeconds);
            WorldFrame.Run(_sampling, GmBenchmarkClient.FrameSeconds);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A sampler that finished while measured would have allocated; the figures would not hold.
        if (_sampler.Samples.Count >= SampleCount)
            throw new InvalidOperationException("The sample ran out during the benchmark.");
        if (_sampler.Samples.Count == 0)
            throw new InvalidOperationException("The sampler never ran; the frames measured nothing of it.");
        GmStatics.Reset();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutSampler() => WorldFrame.Run(_idle, GmBenchmarkClient.FrameSeconds);

    [Benchmark]
    public void FrameWhileSampling() => WorldFrame.Run(_sampling, GmBenchmarkClient.FrameSeconds);
}

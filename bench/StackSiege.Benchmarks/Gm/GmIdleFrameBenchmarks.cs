using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Sdk.Gm;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// One frame of a world whose GM client is initialized and idle, against the same empty world without
/// the client; the difference is the client's cost per frame (goal: under 1 µs and 0 B).
/// </summary>
[MemoryDiagnoser]
public class GmIdleFrameBenchmarks
{
    private LoopbackTrackerStub _stub = null!;
    private World _withClient = null!;
    private World _withoutClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        GmBenchmarkClient.Quiet();
        _stub = new LoopbackTrackerStub();
        _withClient = GmBenchmarkClient.StartInitialized(_stub.BaseUrl);
        _withoutClient = new World(1);
        for (int i = 0; i < 120; i++)
            WorldFrame.Run(_withoutClient, GmBenchmarkClient.FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GmStatics.Reset();
        _stub.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutClient() => WorldFrame.Run(_withoutClient, GmBenchmarkClient.FrameSeconds);

    [Benchmark]
    public void FrameWithIdleClient() => WorldFrame.Run(_withClient, GmBenchmarkClient.FrameSeconds);
}

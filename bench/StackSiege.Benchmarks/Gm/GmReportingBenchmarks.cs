using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Routines;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// Finishing one level's progress record and sending it to a loopback stub until the tracker has taken
/// it: the record, its stored form, the request and the reply. Wall time includes the round trip.
/// </summary>
[MemoryDiagnoser]
public class GmReportingBenchmarks
{
    private LoopbackTrackerStub _stub = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        GmBenchmarkClient.Quiet();
        _stub = new LoopbackTrackerStub();
        _world = GmBenchmarkClient.StartInitialized(_stub.BaseUrl);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using (_world.MakeCurrent())
            GmStatics.Reset();
        _stub.Dispose();
    }

    [Benchmark]
    public void FinishAndSendOneProgressRecord()
    {
        using (_world.MakeCurrent())
        {
            var progress = ZorGm.PlayerProgress!;
            progress.StartProgress();
            progress.StopProgress(1);
        }
        GmBenchmarkClient.StepUntil(_world, static () =>
            ZorGm.PlayerProgress!.Finalized.Count == 0 && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey));
    }
}

using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// One session interval against a loopback stub: the record made from the stored time, its post and
/// reply, and the key confirmation with its reply. Wall time includes both round trips.
/// </summary>
[MemoryDiagnoser]
public class GmSessionIntervalBenchmarks
{
    private LoopbackTrackerStub _stub = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        GmBenchmarkClient.Quiet();
        _stub = new LoopbackTrackerStub();
        _world = GmBenchmarkClient.StartInitialized(_stub.BaseUrl);
        using (_world.MakeCurrent())
            ZorGmControllerBase.IsInitialized = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using (_world.MakeCurrent())
            GmStatics.Reset();
        _stub.Dispose();
    }

    [Benchmark]
    public void OneSessionInterval()
    {
        using (_world.MakeCurrent())
        {
            var session = ZorGm.SessionReporting!;
            PlayerPrefs.SetInt(ZorGmSessionReporting.SessionDurationKey, 30);
            session.OnPauseStateChanged(true);
            session.OnPauseStateChanged(false);
        }
        GmBenchmarkClient.StepUntil(_world, static () =>
            !ZorGm.SessionReporting!.IsSessionDataUpdateInProgress &&
            PlayerPrefs.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0);
    }
}

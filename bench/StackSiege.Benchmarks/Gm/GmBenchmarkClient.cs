using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Net;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// Builds the GM client in a world as the GM controller does and brings it to its initialized, idle state.
/// Frames wait for the client's transfers in flight, so virtual time never races the sockets: a slow
/// round trip must not let a 30 s interval or a 10 s retry fire in the middle of an operation.
/// </summary>
public static class GmBenchmarkClient
{
    public const float FrameSeconds = 1f / 60f;

    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(10);
    private static readonly List<HttpPostRequest> InFlight = new();

    /// <summary>Lines written on this thread outside a benchmark's world go nowhere.</summary>
    public static void Quiet() => Debug.ThreadSink = new DiscardingSink();

    public static World StartInitialized(string trackerUrl)
    {
        InFlight.Clear();
        // The client is the world's: everything that reaches it runs with the world current.
        var world = new World(1);
        world.Services.Set<IPreferences>(new MemoryPreferences());
        world.Services.Set<IReachability>(new Reachable());
        using (world.MakeCurrent())
        {
            TrackerPost.Sending += InFlight.Add;
            if (!ZorGm.SetTrackerUrl(trackerUrl))
                throw new InvalidOperationException("The stub's address was refused.");
            InternetConnectionController.Initialize();
            _ = new ZorGm(new ZorGmGameSettings("com.stacksiege.bench", false, false, false));
            ZorGm.Initialize(new ZorGmConfig(4242, "bench-secret"));
        }
        // Wall time is allowed to pass here: the handshake and the first progress send travel over loopback.
        StepUntil(world, () => ZorGm.IsInitialized && !CoroutineController.IsCoroutineRunning(Sdk.Gm.Reporting.ZorGmPlayerProgress.SendRoutineKey));
        for (int i = 0; i < 120; i++)
            WorldFrame.Run(world, FrameSeconds);
        return world;
    }

    public static void StepUntil(World world, Func<bool> done, int maxFrames = 100_000)
    {
        using var current = world.MakeCurrent();
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            AwaitTransfers();
            WorldFrame.Run(world, FrameSeconds);
        }
        if (!done())
            throw new InvalidOperationException("The GM client did not reach the awaited state.");
    }

    private static void AwaitTransfers()
    {
        foreach (var request in InFlight)
        {
            if (!request.IsDone && !request.Completion.Wait(TransferCap))
                throw new InvalidOperationException($"The request to {request.Url} did not complete within {TransferCap.TotalSeconds} s.");
        }
        InFlight.Clear();
    }

    private sealed class Reachable : IReachability
    {
        public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private sealed class DiscardingSink : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
        }
    }
}

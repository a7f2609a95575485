using StackSiege.Platform.Device;
using StackSiege.Platform.Net;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Tests.Fakes;
using StackSiege.TestKit;

namespace StackSiege.Sdk.Tests;

/// <summary>
/// A headless world of its own (so a fresh GM client) with fake device services, in-memory preferences and
/// the client's logging on. Initialization requests are collected so frames are stepped only once the
/// transfer in flight has completed: virtual time never races the sockets.
/// </summary>
public sealed class GmTestContext : IDisposable
{
    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(10);

    public GmTestContext(int seed = 0)
    {
        Preferences = new MemoryPreferences();
        // A new world holds a fresh client, and the fakes are its own services: nothing is shared with
        // the tests running beside this one.
        Harness = GameHarness.Create(seed);
        Harness.World.Services.Set<IPreferences>(Preferences);
        Harness.World.Services.Set<IDeviceInfo>(Device);
        Harness.World.Services.Set<IReachability>(Reachability);
        Harness.World.Services.Set<IAdvertisingIdProvider>(Advertising);
        Harness.World.Services.Set<IUrlOpener>(UrlOpener);
        ZorLog.IsDebugModeOn = true;
        WatchHandshake();
    }

    /// <summary>
    /// The client's state as a fresh process finds it; the preferences store survives, as on a device.
    /// The reset also drops this context's handshake hook, without which frames would race the handshake.
    /// </summary>
    public void RestartClient()
    {
        GmStatics.Reset();
        Requests.Clear();
        WatchHandshake();
    }

    private void WatchHandshake() =>
        Gm.TrackerRequests.Watch(request => Requests.Add((request, Harness.World.RealtimeSeconds)), Gm.TrackerRequests.Initialize);

    public GameHarness Harness { get; }

    public CapturingLogSink Log => Harness.Log;

    public MemoryPreferences Preferences { get; }

    public FakeDeviceInfo Device { get; } = new();

    public FakeReachability Reachability { get; } = new();

    public FakeAdvertisingIdProvider Advertising { get; } = new();

    public RecordingUrlOpener UrlOpener { get; } = new();

    /// <summary>Every initialization request with the virtual real time at which it was sent.</summary>
    public List<(HttpPostRequest Request, double SentAt)> Requests { get; } = new();

    public double Now => Harness.World.RealtimeSeconds;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            AwaitTransfers();
            Harness.Step();
        }
    }

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(double seconds)
    {
        var until = Now + seconds;
        var cap = FrameCap.ForSeconds(seconds, 1.0 / 60, $"the real-time clock to reach {until} s");
        while (Now < until - 1e-9)
        {
            cap.Next();
            Step();
        }
    }

    public void Dispose()
    {
        GmStatics.Reset();
        Harness.Dispose();
    }

    // A bounded wait for the background transfer, not a timing assertion.
    private void AwaitTransfers()
    {
        foreach (var (request, _) in Requests)
        {
            if (request.IsDone)
                continue;
            if (!request.Completion.Wait(TransferCap))
                throw new TimeoutException($"The request to {request.Url} did not complete within {TransferCap.TotalSeconds} s of wall time.");
        }
    }
}

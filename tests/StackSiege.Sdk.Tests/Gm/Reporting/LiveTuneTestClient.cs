using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>
/// Drives live tuning inside a <see cref="GmTestContext"/> with frames of a chosen length, so the
/// frame rate the sampler sees is the one a test names (a long frame step is a slow device).
/// </summary>
public static class LiveTuneTestClient
{
    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(10);

    public static ZorGmGameSettings Settings(bool liveTuneEnabled) =>
        JsonFieldSerializer.Deserialize<ZorGmGameSettings>("{\"liveTuneEnabled\":" + (liveTuneEnabled ? "true" : "false") + "}");

    /// <summary>Collects performance reports into the context so frames wait for their transfers.</summary>
    public static List<HttpPostRequest> WatchReports(GmTestContext gm)
    {
        var sent = new List<HttpPostRequest>();
        TrackerRequests.Watch(request =>
        {
            sent.Add(request);
            gm.Requests.Add((request, gm.Now));
        }, TrackerRequests.Performance);
        return sent;
    }

    /// <summary>A tuner told the client is initialized with these parameters, its configuration load run.</summary>
    public static TestableLiveTune Start(GmTestContext gm, Dictionary<string, object?>? parameters = null, bool liveTuneEnabled = true, bool connected = true, float fps = 64f)
    {
        InternetConnectionController.HasConnection = connected;
        var tune = new TestableLiveTune();
        tune.OnClientInitialized(parameters ?? new Dictionary<string, object?>(StringComparer.Ordinal), Settings(liveTuneEnabled));
        // The load runs one fixed-update interval of real time later.
        Run(gm, fps, 0.1f);
        return tune;
    }

    public static Dictionary<string, object?> Parameters(object? qualitySetting) =>
        new(StringComparer.Ordinal) { [ZorGmLiveTune.QualitySettingKey] = qualitySetting };

    /// <summary>Runs frames at <paramref name="fps"/> for about <paramref name="seconds"/> of virtual time.</summary>
    public static void Run(GmTestContext gm, float fps, float seconds)
    {
        var frames = (int)Math.Ceiling(seconds * fps);
        for (int i = 0; i < frames; i++)
            Frame(gm, fps);
    }

    public static bool RunUntil(GmTestContext gm, float fps, Func<bool> condition, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame(gm, fps);
        }
        return condition();
    }

    /// <summary>Quick tune at a device speed, run until its measurement is in.</summary>
    public static void QuickTune(GmTestContext gm, ZorGmLiveTune tune, float fps)
    {
        var measured = tune.PreviousSamples.Count;
        tune.QuickTune();
        Assert.True(RunUntil(gm, fps, () => tune.PreviousSamples.Count > measured || gm.Log.Contains("Sample is ALREADY recorded")));
    }

    /// <summary>A one-second snapshot at a device speed, run until it waits for its judgement.</summary>
    public static void Snapshot(GmTestContext gm, ZorGmLiveTune tune, float fps)
    {
        tune.TakeSnapshot(1);
        Assert.True(RunUntil(gm, fps, () => tune.IsWaitingForApplyResult));
    }

    private static void Frame(GmTestContext gm, float fps)
    {
        foreach (var (request, _) in gm.Requests)
        {
            // A bounded wait for the background transfer, not a timing assertion.
            if (!request.IsDone && !request.Completion.Wait(TransferCap))
                throw new TimeoutException("The request to " + request.Url + " did not complete.");
        }
        gm.Harness.StepSeconds(1f / fps);
    }
}

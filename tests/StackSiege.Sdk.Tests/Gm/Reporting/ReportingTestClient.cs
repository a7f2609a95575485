using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Starts the whole client against a tracker inside a <see cref="GmTestContext"/> and watches its attribute requests.</summary>
public static class ReportingTestClient
{
    /// <summary>Collects attribute and progress requests into the context so frames wait for their transfers.</summary>
    public static List<HttpPostRequest> WatchRequests(GmTestContext gm)
    {
        var sent = new List<HttpPostRequest>();
        TrackerRequests.Watch(request =>
        {
            sent.Add(request);
            gm.Requests.Add((request, gm.Now));
        }, TrackerRequests.Attributes);
        TrackerRequests.Watch(request => gm.Requests.Add((request, gm.Now)), TrackerRequests.Progress);
        return sent;
    }

    /// <summary>Makes the client as the GM controller does and runs the handshake to its end.</summary>
    public static void StartAndInitialize(GmTestContext gm, string trackerUrl)
    {
        Start(trackerUrl);
        Assert.True(gm.StepUntil(() => ZorGm.IsInitialized), "the handshake did not complete");
    }

    public static void Start(string trackerUrl)
    {
        Assert.True(ZorGm.SetTrackerUrl(trackerUrl));
        InternetConnectionController.Initialize();
        _ = new ZorGm(ProgressTestClient.Settings(false));
        // Stands in for the GM controller, which finishes its start-up once the remote settings have.
        ZorGm.DoAfterInitialized(() => ZorGmControllerBase.IsInitialized = true);
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
    }

    /// <summary>Steps until <paramref name="count"/> watched requests have completed and their routines have read the replies.</summary>
    public static void Settle(GmTestContext gm, List<HttpPostRequest> sent, int count)
    {
        Assert.True(gm.StepUntil(() => sent.Count >= count && sent.TrueForAll(r => r.IsDone)), "the requests did not complete");
        // A routine resumes in the frame after its transfer completed.
        gm.Step(2);
    }
}

using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Helpers that make, restart and inspect the progress tracker inside a <see cref="GmTestContext"/>.</summary>
public static class ProgressTestClient
{
    public static ZorGmGameSettings Settings(bool persistent) => new("com.stacksiege.test", false, false, persistent);

    /// <summary>Collects progress requests into the context so frames wait for their transfers.</summary>
    public static List<HttpPostRequest> WatchRequests(GmTestContext gm)
    {
        var sent = new List<HttpPostRequest>();
        TrackerRequests.Watch(request =>
        {
            sent.Add(request);
            gm.Requests.Add((request, gm.Now));
        }, TrackerRequests.Progress);
        return sent;
    }

    /// <summary>Client state as a fresh process finds it; the preferences store survives, as on a device.</summary>
    public static void Restart(GmTestContext gm) => gm.RestartClient();

    /// <summary>Marks the client initialized without a handshake, with the server's progress switch as given.</summary>
    public static void FakeInitialized(bool trackProgress)
    {
        ZorGm.PlayerId = 77;
        ZorGm.GameSettings.CopyFrom(JsonFieldSerializer.Deserialize<ZorGmGameSettings>(
            "{\"trackProgress\":" + (trackProgress ? "true" : "false") + "}"));
    }

    public static void StartAgainst(string trackerUrl, bool persistent)
    {
        Assert.True(ZorGm.SetTrackerUrl(trackerUrl));
        InternetConnectionController.Initialize();
        _ = new ZorGm(Settings(persistent));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
    }

    public static SerializableDictionary<string, PlayerProgress> Stored(GmTestContext gm, string key) =>
        JsonFieldSerializer.Deserialize<SerializableDictionary<string, PlayerProgress>>(gm.Preferences.GetString(key));
}

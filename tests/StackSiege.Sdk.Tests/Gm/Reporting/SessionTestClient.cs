/*
 * Joins three things a delivery test needs: a tracker on a fixed port and database, the SDK's
 * static client state, and a virtual clock moved frame by frame. StartTracker comes first, then
 * StartClient runs the handshake, and Advance or AdvanceUntil let posts and replies take effect.
 * Watch records session requests in Sent for the tests and in the context's list, which
 * AwaitTransfers goes through. Transfers run in wall time, so the frame loops wait for them to end
 * before stepping on.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Utils;
using StackSiege.TestKit;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Starts, restarts and inspects session reporting against a loopback tracker inside a <see cref="GmTestContext"/>.</summary>
public sealed partial class SessionTestClient : IDisposable
{
    /// <summary>
    /// The two settings differ only in legacyMarketingEnabled, which picks the reporting mode.
    /// </summary>
    public const string LegacyGameSettings = "{\"trackProgress\":false,\"legacyMarketingEnabled\":true}";
    public const string ImpressionGameSettings = "{\"trackProgress\":false,\"legacyMarketingEnabled\":false}";

    /// <summary>
    /// Wall time allowed for one transfer before a test fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(15);

    private readonly GmTestContext _gm;
    /// <summary>
    /// Chosen once per instance, so Url stays valid when the client or the tracker is started
    /// again.
    /// </summary>
    private readonly int _port = TrackerFixture.FreePort();
    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's database.
    /// </summary>
    private readonly string _database = Path.Combine(Path.GetTempPath(), $"stacksiege-session-{Guid.NewGuid():N}.db");
    private readonly bool _legacy;

    public SessionTestClient(GmTestContext gm, bool legacy = false)
    {
        _gm = gm;
        _legacy = legacy;
        // Must be in place before StartClient, or requests made during start-up would be missed.
        Watch();
    }

    /// <summary>
    /// Null before StartTracker and after StopTracker.
    /// </summary>
    public TrackerServer? Tracker { get; private set; }

    /// <summary>Session requests of this run, in the order sent.</summary>
    public List<HttpPostRequest> Sent { get; } = new();

    /// <summary>
    /// Read from the SDK on each use, so after a restart it gives the new run's object. It needs
    /// StartClient to have run.
    /// </summary>
    public ZorGmSessionReporting Reporting => ZorGm.SessionReporting!;

    public string Url => $"http://127.0.0.1:{_port}/tracker";

    public void StartTracker() =>
        Tracker = TrackerFixture.Start(_port, s =>
        {
            s.Database = _database;
            s.GameSettings = _legacy ? LegacyGameSettings : ImpressionGameSettings;
        });

    /// <summary>
    /// Does nothing when no tracker runs, so Dispose may follow an explicit stop.
    /// </summary>
    public void StopTracker()
    {
        if (Tracker is null)
            return;
        TrackerFixture.Stop(Tracker);
        Tracker = null;
    }

    /// <summary>Makes the client as the GM controller does, runs the handshake and starts the session clock.</summary>
    public void StartClient()
    {
        Assert.True(ZorGm.SetTrackerUrl(Url));
        InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings("com.stacksiege.test", false, false, false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        // Steps frames until the handshake is through; on failure the SDK's logged errors become
        // the message.
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized), string.Join("\n", _gm.Log.Errors));
        // Set only after the handshake, as reporting depends on this flag to send.
        ZorGmControllerBase.IsInitialized = true;
        Assert.True(Reporting.IsClockRunning);
    }

    /// <summary>A fresh process: the client's state goes, the preferences store stays, as on a device.</summary>
    public void Restart()
    {
        _gm.RestartClient();
        Sent.Clear();
        // Registers the observer for the new run, whose requests then fill the emptied list.
        Watch();
        ZorLog();
    }

    /// <summary>Moves virtual time on in frames of <paramref name="frame"/> seconds, waiting for transfers between frames.</summary>
    public void Advance(double seconds, float frame = 0.25f)
    {
        // The last frame is cut to land on the target: 0.6 s in frames of 0.25 gives 0.25, 0.25
        // and 0.1. The small tolerance in the loop stops a rounding remainder from causing one
        // more tiny frame.
        var until = _gm.Now + seconds;
        // Bounds the number of frames, so a clock that fails to move ends in an error and not an
        // endless loop.
        var cap = FrameCap.ForSeconds(seconds, frame, $"the real-time clock to reach {until} s");
        while (_gm.Now < until - 1e-9)
        {
            cap.Next();
            AwaitTransfers();
            _gm.Harness.StepSeconds((float)Math.Min(frame, until - _gm.Now));
        }
        // Ends the transfers begun by the last frame, but their outcome is handled only when
        // another frame runs.
        AwaitTransfers();
    }

    /// <summary>Advances until the condition holds; false after <paramref name="maxSeconds"/> of virtual time.</summary>
    public bool AdvanceUntil(Func<bool> condition, double maxSeconds = 120)
    {
        var until = _gm.Now + maxSeconds;
        var cap = FrameCap.ForSeconds(maxSeconds, 1.0 / 60, $"the condition or the real-time clock to reach {until} s");
        while (_gm.Now < until)
        {
            cap.Next();
            // Checked before each quarter-second step, so the clock can pass the moment the
            // condition came true by up to that much.
            if (condition())
                return true;
            Advance(0.25);
        }
        // The last step may have met the condition just as time ran out.
        return condition();
    }

    public void AwaitTransfers()
    {
        foreach (var (request, _) in _gm.Requests)
        {
            // A failed transfer also counts as done; only one still open after the cap throws.
            if (!request.IsDone && !request.Completion.Wait(TransferCap))
                throw new TimeoutException($"The request to {request.Url} did not complete within {TransferCap.TotalSeconds} s of wall time.");
        }
    }

    /// <summary>
    /// The leading slash and the match at the end keep updateSession from also matching
    /// updateSessionData.
    /// </summary>
    public IEnumerable<HttpPostRequest> SentTo(string endpoint) =>
        Sent.Where(r => r.Url.EndsWith("/" + endpoint, StringComparison.Ordinal));

    /// <summary>
    /// Reads the preferences, not the client's memory, so it shows what a restarted client would
    /// find.
    /// </summary>
    public SentSessionDataContainer Pending() =>
        JsonFieldSerializer.Deserialize<SentSessionDataContainer>(_gm.Preferences.GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}"));

    /// <summary>The "sessionData" field of every "updateSessionData" post the tracker received, read back.</summary>
    public List<SentSessionDataContainer> PostedSessionData() =>
        Tracker!.Store.Requests("updateSessionData")
            .Select(r => System.Text.Json.JsonDocument.Parse(r.FieldsJson))
            .Select(d => FieldOf(d.RootElement, "sessionData"))
            .Select(JsonFieldSerializer.Deserialize<SentSessionDataContainer>)
            .ToList();

    /// <summary>Every record the client made, as its debug log says: duration and impression text.</summary>
    public List<(int Duration, string Impressions)> RecordsMade() =>
        _gm.Log.Lines.Select(l => NewRecordLine().Match(l.Text)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value)).ToList();

    public void Dispose() => StopTracker();

    /// <summary>
    /// Accepts fields stored as an object, as an array of name and value pairs, or as an array of
    /// objects with Key and Value.
    /// </summary>
    private static string FieldOf(System.Text.Json.JsonElement fields, string name)
    {
        if (fields.ValueKind == System.Text.Json.JsonValueKind.Object)
            return fields.GetProperty(name).GetString()!;
        foreach (var pair in fields.EnumerateArray())
        {
            if (pair.ValueKind == System.Text.Json.JsonValueKind.Array && pair[0].GetString() == name)
                return pair[1].GetString()!;
            if (pair.ValueKind == System.Text.Json.JsonValueKind.Object && pair.TryGetProperty("Key", out var key) && key.GetString() == name)
                return pair.GetProperty("Value").GetString()!;
        }
        // Throws on a missing field, so a malformed post is not taken for an empty one.
        throw new KeyNotFoundException(name);
    }

    private void Watch()
    {
        TrackerRequests.Watch(request =>
        {
            Sent.Add(request);
            _gm.Requests.Add((request, _gm.Now));
        }, TrackerRequests.Session);
    }

    /// <summary>
    /// RecordsMade reads debug lines, so debug mode must be on in a restarted run too.
    /// </summary>
    private static void ZorLog() => StackSiege.Sdk.Log.ZorLog.IsDebugModeOn = true;

    /// <summary>
    /// Captures the duration, with an optional minus, and the text up to one trailing space: a line
    /// ending in "Duration: 6, ImpressionData: {} " gives 6 and {}.
    /// </summary>
    [GeneratedRegex(@"NewSessionData: Duration: (-?\d+), ImpressionData: (.*) $")]
    private static partial Regex NewRecordLine();
}

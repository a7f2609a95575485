/*
 * Pins the exact log text of the GM client with a table of scene, level and expected line. For
 * each row the test calls Run, which plays the named scene through the static ZorGm facade, and
 * then searches the lines captured by GmTestContext. Scenes start from one of three helpers:
 * Handshake talks to a real local tracker, Offline configures a client that cannot connect, and
 * Initialized marks that client ready while its posts fail. Preferences a scene relies on are
 * written before its helper creates the client, and frames are stepped afterwards so that pending
 * work can print.
 */
using StackSiege.Platform.Device;
using StackSiege.Platform.Logging;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Tests.Gm.Reporting;
using StackSiege.Sdk.Utils;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm;

/// <summary>
/// The client's own lines as they are printed: component in brackets, an operation in brackets only
/// where the line names one, then ": " and the text. Each row runs a small scene and looks for the
/// line in its channel; a row ending in "*" holds the start of a line whose end varies (addresses,
/// identifiers, transport errors).
/// </summary>
public sealed class LogLineTableTests : IDisposable
{
    /// <summary>
    /// Counts as a marker only at the very end of an expected text; elsewhere a star is compared as
    /// written.
    /// </summary>
    private const string Any = "*";

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Stays null unless a scene performs a handshake, so most scenes run without a server.
    /// </summary>
    private TrackerServer? _tracker;

    // Every post waits for its transfer before the next frame, as the handshake does.
    public LogLineTableTests() =>
        TrackerRequests.Watch(request => _gm.Requests.Add((request, _gm.Now)),
            [TrackerRequests.Progress, TrackerRequests.Performance, .. TrackerRequests.Attributes, .. TrackerRequests.Session]);

    public void Dispose()
    {
        // The server is stopped while the test context still exists, and only when a scene started
        // one.
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each row, so a scene with several rows is
    /// played again from the beginning for each of them. A row names its scene by a string that
    /// must match a case in Run.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Lines => new()
    {
        // The handshake.
        { "handshake", LogLevel.Warning, "[DEBUG] [ZorGm] : Initialization is started" },
        { "handshake", LogLevel.Warning, "[DEBUG] [ZorGm] : Sending INITIALIZATION request to server: http://127.0.0.1:" + Any },
        { "handshake", LogLevel.Warning, "[DEBUG] [ZorGm] : Received initialization response." },
        { "handshake", LogLevel.Warning, "[DEBUG] [ZorGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: " + Any },
        { "handshake", LogLevel.Info, "[ZorGm] : Server Time is set to 01/01/2026 00:00:10 Time Difference is " + Any },
        { "handshake", LogLevel.Error, "[ZorGm] [Initialize]: Already initialized!" },
        { "refused handshake", LogLevel.Error, "[ZorGm] : Initialization FAILED!\nresponseCode: 503\nerror: \ntext: {\"ServerReturnCode\":0," + Any },
        { "game id 0", LogLevel.Error, "[ZorGm] : Please change default gameId to a valid value!" },

        // The reply envelope.
        { "envelope", LogLevel.Error, "[ZorGmHelper] : Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3" },
        { "envelope", LogLevel.Error, "[ZorGmHelper] : Server Error! ServerReturnCode: -1" },
        { "envelope", LogLevel.Error, "[ZorGmHelper] : Response CAN NOT be parsed: {\"ServerReturnCode\":null}" },

        // Progress.
        { "progress refusals", LogLevel.Error, "[ZorGm] : Level can NOT be lower than 1!" },
        { "progress refusals", LogLevel.Error, "[ZorGm] : Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM." },
        { "progress refusals", LogLevel.Error, "[ZorGm] : Same progress with key: L001is ALREADY being tracked!" },
        { "progress refusals", LogLevel.Error, "[ZorGm] [GetNonFinalizedProgress]: Player progress with key L005 does NOT exist!" },
        { "progress refusals", LogLevel.Error, "[ZorGm] [PauseProgress]: Player progress with key L005 does NOT exist!" },
        { "progress refusals", LogLevel.Error, "[ZorGm] [ResumeProgress]: Player progress with key L005 does NOT exist!" },
        { "progress refusals", LogLevel.Error, "[ZorGm] [StopProgress]: Player progress with key L005 does NOT exist!" },
        { "progress refusals", LogLevel.Warning, "[DEBUG] [ZorGm] : Progress Started: L001" },
        { "progress refusals", LogLevel.Warning, "[DEBUG] [ZorGm] : Progress Stopped.Name:L001 Status:1" },
        { "progress refusals", LogLevel.Error, "[ZorGm] : ZorGm is NOT Initialized yet!" },
        { "progress empty", LogLevel.Error, "[ZorGm] [SendProgress]: PlayerProgressCollection is EMPTY" },
        { "progress off", LogLevel.Error, "[ZorGm] : Player Progress is disabled in GM. Please enable it." },
        { "progress send", LogLevel.Warning, "[DEBUG] [ZorGm] : Sending UpdatePlayerProgress request" },
        { "progress send", LogLevel.Error, "[ZorGm] : UpdatePlayerProgress REJECTED! responseCode: 0 errorCode: " },
        { "progress send", LogLevel.Warning, "[DEBUG] [ZorGm] : Adding Waiting Progress: L0021 to Finalized Dictionary" },

        // Sessions and ads.
        { "ads", LogLevel.Error, "[ZorGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: Native" },
        { "ads", LogLevel.Warning, "[DEBUG] [ZorGmSessionReporting] : Ad Watch is count" },
        { "session", LogLevel.Error, "[ZorGmSessionReporting] : Duration can NOT be lower than 1!" },
        { "session", LogLevel.Warning, "[DEBUG] [ZorGmSessionReporting] : NewSessionData: Duration: 5, ImpressionData: {} " },
        { "session", LogLevel.Warning, "[DEBUG] [ZorGmSessionReporting] : Sending Session Data:\n{\"impressionDataList\":[{\"k\":\"77_" + Any },
        { "session", LogLevel.Error, "[ZorGmSessionReporting] : Task Is Already Running!" },
        { "session", LogLevel.Error, "[ZorGmSessionReporting] : ReportSessionForNewMarketing FAILED!\nresponseCode: 0\nerror: " + Any },
        { "session interval", LogLevel.Warning, "[DEBUG] [ZorGmSessionReporting] : Interval arrived. Send Session Data!" },
        { "session keys", LogLevel.Warning, "[DEBUG] [ZorGmSessionReporting] : Sending UpdateSessionDataSuccess with: 77_1,77_2" },
        { "session keys", LogLevel.Error, "[ZorGmSessionReporting] : NotifyServer FAILED!\nresponseCode: 0\nerror: " + Any },

        // Attributes.
        { "payment", LogLevel.Error, "[ZorGm] : Receipt is EMPTY!" },
        { "payment", LogLevel.Warning, "[DEBUG] [ZorGm] : Payment is started" },
        { "payment", LogLevel.Warning, "[DEBUG] [ZorGm] : Payment:\nIsSubscription: True\nPrice: 4.99\nCurrency: EUR\nIsNewPayment: False\nReceipt: (hidden, 9 characters)" },
        { "payment", LogLevel.Warning, "[DEBUG] [ZorGm] : Sending PAYMENT request" },
        { "payment", LogLevel.Error, "[ZorGm] : Payment REJECTED! responseCode: 0 errorCode: " },
        { "attribute replies", LogLevel.Info, "[ZorGm] : Payment APPROVED!" },
        { "attribute replies", LogLevel.Warning, "[DEBUG] [ZorGm] : Push Token is updated successfully" },
        { "attribute replies", LogLevel.Warning, "[DEBUG] [ZorGm] : AB Test Attributes is updated successfully" },
        { "attribute replies", LogLevel.Warning, "[DEBUG] [ZorGm] : Player Advertising Id is updated successfully" },
        { "push", LogLevel.Warning, "[DEBUG] [ZorGm] [UpdatePushToken]: Token: (hidden, 5 characters), OneSignalId: os-1" },
        { "push", LogLevel.Error, "[ZorGm] : Push token can NOT be empty" },
        { "push", LogLevel.Warning, "[DEBUG] [ZorGm] [UpdatePushTokenRoutine]: Token: (hidden, 5 characters)" },
        { "push", LogLevel.Error, "[ZorGm] : Push Attributes Update FAILED!\nresponseCode: 0\nerror: " + Any },
        { "push sent", LogLevel.Error, "[ZorGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!" },
        { "before initialization", LogLevel.Error, "[ZorGm] [UpdateAbTestAttributesCoroutine]: Zorvat GM is NOT initialized yet!" },
        { "before initialization", LogLevel.Error, "[ZorGm] [ReportAdvertisingIdCoroutine]: Zorvat GM is NOT initialized yet!" },
        { "before initialization", LogLevel.Error, "[ZorGmLiveTune] : ZorGm is NOT Initialized yet!" },
        { "attributes", LogLevel.Warning, "[DEBUG] [ZorGm] : Sending updatePlayerAbTestAttributes request" },
        { "attributes", LogLevel.Error, "[ZorGm] : AB Test update FAILED!" },
        { "attributes", LogLevel.Warning, "[DEBUG] [ZorGm] : Sending updatePlayerAdvertiserId request" },
        { "attributes", LogLevel.Error, "[ZorGm] : Player Advertising Id could NOT be updated! Retrying..." },
        { "advertising id sent", LogLevel.Info, "[ZorGm] : Advertising Id is ALREADY Sent!" },
        { "later session", LogLevel.Warning, "[DEBUG] [ZorGm] : Not First Session, Skip Advertiser Id Update" },

        // Performance.
        { "performance", LogLevel.Warning, "[DEBUG] [ZorGmLiveTune] : PerformanceReport:\nplayerId:77\ngameId: 4242\nqualitySetting: 6\ninitialFps: 30\nfinalFps: 45" },
        { "performance", LogLevel.Error, "[ZorGmLiveTune] : Performance report REJECTED! responseCode: 0 errorCode: " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_printed_as_written(string scene, LogLevel channel, string expected)
    {
        Run(scene);

        // Only lines of the row's level are searched, so the right text printed at the wrong level
        // fails.
        var printed = _gm.Log.Lines.Where(l => l.Level == channel).Select(l => l.Text).ToList();
        // The range ..^1 takes off the star, and the rest must open a printed line. Without a star
        // the whole text must match, line breaks included.
        if (expected.EndsWith(Any, StringComparison.Ordinal))
            Assert.Contains(printed, l => l.StartsWith(expected[..^1], StringComparison.Ordinal));
        else
            Assert.Contains(expected, printed);
    }

    /// <summary>
    /// Plays one scene and leaves its lines in the log. Calls that answer at once need no frames;
    /// those that send or wait are followed by Step, or their lines would not be there yet when the
    /// test looks.
    /// </summary>
    private void Run(string scene)
    {
        switch (scene)
        {
            case "handshake":
                Handshake();
                // Handshake returns only once the client is initialized, so this second call is
                // the one that is refused.
                ZorGm.Initialize(ZorGm.Config!);
                break;
            case "refused handshake":
                _tracker = TrackerFixture.Start();
                // The fault must be in place before Handshake sends anything. It applies to one
                // request, so the first attempt gets the 503 and a later one can still succeed,
                // which Handshake waits for.
                _tracker.Faults.Set(new FaultRule { Endpoint = "initialize", StatusCode = 503, Times = 1 });
                Handshake();
                break;
            case "game id 0":
                _ = new ZorGm(ProgressTestClient.Settings(false));
                // Built by hand because the shared helpers configure the fixture's valid game id.
                ZorGm.Initialize(new ZorGmConfig(0, TrackerFixture.SecretKey));
                break;
            case "envelope":
                // Three bodies for the three envelope rows: a non-zero code, an empty reply and a
                // code that is null. No client is needed, as the helper is static.
                ZorGmHelper.GetServerResult("{\"ServerReturnCode\":3}", out _);
                ZorGmHelper.GetServerResult("", out _);
                ZorGmHelper.GetServerResult("{\"ServerReturnCode\":null}", out _);
                break;
            case "progress refusals":
            {
                _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
                var progress = Offline().PlayerProgress!;
                // Level 0 is below the lowest level, 1. In the next call 3 is a status, and only
                // 0, 1 and 2 are accepted.
                progress.StartProgress(0);
                progress.StopProgress(3);
                progress.StartProgress();
                // Nothing was stopped since the first start, so the same key, L001, is met again
                // and refused.
                progress.StartProgress();
                // Level 5 was never started, so this call and the next two look for L005 and do
                // not find it.
                progress.PauseProgress(5);
                progress.ResumeProgress(5);
                progress.StopProgress(5, 1);
                // With a single argument the number is the status and the level is the current
                // one, hence the printed Name:L001 Status:1. The two-argument call above takes the
                // level first.
                progress.StopProgress(1);
                _gm.Step(2);
                break;
            }
            case "progress empty":
                // An empty collection has to be stored before the client exists, because its line
                // is printed while Offline sets the client up; no frame is stepped here.
                _gm.Preferences.SetString(ZorGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[],\"m_values\":[]}");
                Offline();
                break;
            case "progress off":
                // The game settings switch progress tracking off, so even a valid start is
                // refused.
                Initialized(trackProgress: false).PlayerProgress!.StartProgress();
                _gm.Step(2);
                break;
            case "progress send":
            {
                _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
                var progress = Initialized(trackProgress: true).PlayerProgress!;
                progress.StartProgress();
                progress.StopProgress(1);
                // One frame lets the first progress begin sending. The second is started and
                // stopped before that send has been given time to end, which leads to the line
                // about a waiting progress.
                _gm.Step();
                progress.StartProgress();
                progress.StopProgress(1);
                _gm.Step(3);
                break;
            }
            case "ads":
                // Native is not a format that counts as a watched ad, so this is refused, while
                // the banner after it is counted. Both calls reach the same reporter.
                Offline().Reporting!.SaveAdWatched(AdFormat.Native);
                ZorGm.Reporting!.SaveAdWatched(AdFormat.Banner);
                break;
            case "session":
            {
                var session = Initialized(trackProgress: false).Reporting!.SessionReporting;
                // No handshake ran to set this flag, so the scene sets it itself before session
                // time is measured.
                ZorGmControllerBase.IsInitialized = true;
                // No time has passed yet, so a session ending here would be shorter than the
                // minimum of 1 second.
                session.OnPauseStateChanged(true);
                session.OnPauseStateChanged(false);
                // These five seconds become the Duration: 5 of the expected line.
                _gm.Harness.StepSeconds(5f);
                session.OnPauseStateChanged(true);
                session.OnPauseStateChanged(false);
                // No frame has run since the previous pause, so its send is still open and another
                // one is refused as already running.
                session.OnPauseStateChanged(true);
                session.OnPauseStateChanged(false);
                _gm.Step(3);
                break;
            }
            case "session interval":
                Initialized(trackProgress: false);
                ZorGmControllerBase.IsInitialized = true;
                // The step must be longer than the client's send interval; if that interval grows,
                // this number has to grow with it.
                _gm.StepSeconds(31);
                break;
            case "session keys":
                _gm.Preferences.SetString(ZorGmSessionReporting.SentImpressionDataKey, "");
                // Stands for keys left by an earlier run. They must be stored before the client is
                // made, and they come back unchanged in the expected line.
                _gm.Preferences.SetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey, "77_1,77_2");
                Initialized(trackProgress: false);
                _gm.Step(3);
                break;
            case "payment":
                // The empty receipt is refused before anything is sent; the call after it carries
                // a full payment.
                Initialized(trackProgress: false).Reporting!.Payment(true, "", true);
                // The log hides the receipt and gives its length: receipt-1 has 9 characters.
                // Nobody answers the request, so the rejection carries response code 0.
                ZorGm.Reporting!.Payment(true, "receipt-1", false, 4.99m, "EUR");
                _gm.Step(3);
                break;
            case "attribute replies":
            {
                var reporting = Initialized(trackProgress: false).Reporting!;
                // The reply handlers are called directly with status 200, since Initialized has no
                // server to produce a success. They print at once, so no frames follow.
                reporting.OnPaymentReply(200, "{\"ServerReturnCode\":0}", null);
                reporting.OnPushTokenReply(200, null, "{\"ServerReturnCode\":0}", "token", null);
                reporting.OnAbTestReply(200, "", null);
                reporting.OnAdvertisingIdReply(200, "", false);
                break;
            }
            case "push":
                Initialized(trackProgress: false).Reporting!.UpdatePushToken("", null);
                // Lets the empty token be refused before the valid one is handed in.
                _gm.Step(2);
                ZorGm.Reporting!.UpdatePushToken("token", "os-1");
                _gm.Step(3);
                break;
            case "push sent":
                Initialized(trackProgress: false);
                // Set after the client is made, on its own configuration, so the next update finds
                // the token already sent and stops there.
                ZorGm.Config!.IsPushTokenSent = true;
                ZorGm.Reporting!.UpdatePushToken("token", null);
                _gm.Step(3);
                break;
            case "before initialization":
                Offline();
                // With an id present, the missing initialization is what remains for the
                // advertising id report to complain about.
                ZorGm.Config!.AdvertisingId = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";
                ZorGm.Reporting!.UpdateAbTestAttributes(1, 2);
                ZorGm.Reporting.UpdatePlayerAdvertisingId(false);
                ZorGm.LiveTune!.ReportPerformance(5, 30, 40);
                _gm.Step(3);
                break;
            case "attributes":
                Initialized(trackProgress: false);
                ZorGm.Config!.AdvertisingId = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";
                ZorGm.Reporting!.UpdateAbTestAttributes(1, 2);
                // The test attributes request is given time to fail before the advertising id
                // request starts.
                _gm.Step(3);
                ZorGm.Reporting.UpdatePlayerAdvertisingId(false);
                _gm.Step(3);
                break;
            case "advertising id sent":
                Initialized(trackProgress: false);
                ZorGm.Config!.AdvertisingId = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";
                // An id is there but already marked as sent, so the update ends with an info line
                // and not an error.
                ZorGm.Config.IsAdvertisingIdUpdated = true;
                ZorGm.Reporting!.UpdatePlayerAdvertisingId(false);
                _gm.Step(3);
                break;
            case "later session":
                // Both values must be there before Initialized makes the client: the preference
                // marks a session after the first, and the fake provider hands out its id as soon
                // as it is asked.
                _gm.Preferences.SetInt("gmIsFirstTime", 0);
                _gm.Advertising.Id = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";
                Initialized(trackProgress: false);
                ZorGmControllerBase.IsInitialized = true;
                _gm.Step(3);
                break;
            case "performance":
                // The arguments are quality setting, first and final frame rate, as the expected
                // report shows: 6, 30 and 45. Its player id 77 comes from Initialized.
                Initialized(trackProgress: false).LiveTune!.ReportPerformance(6, 30, 45);
                _gm.Step(3);
                break;
            // A misspelt scene name in the table fails here by name, not later as a line that was
            // not found.
            default:
                throw new ArgumentOutOfRangeException(nameof(scene), scene, "No such scene.");
        }
    }

    private void Handshake()
    {
        // A scene may have started the tracker already to set faults on it; that server is kept.
        _tracker ??= TrackerFixture.Start();
        // The address is set before the client is created and initialized, so the first request
        // already goes to the local tracker.
        Assert.True(ZorGm.SetTrackerUrl(_tracker.BaseUrl));
        InternetConnectionController.Initialize();
        _ = new ZorGm(ProgressTestClient.Settings(false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        // Frames have to be stepped for the exchange to advance; the assertion fails if the client
        // does not become initialized within the allowed steps.
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
    }

    // The client made and configured, offline and not initialized.
    private ZorGmClient Offline()
    {
        // Being unreachable keeps Initialize from completing a handshake, so the client stays
        // configured but uninitialized. It must be set before that call.
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        _ = new ZorGm(ProgressTestClient.Settings(false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        // The struct holds no state and its properties read the static facade, so the default
        // value is enough to reach the reporters just made.
        return default;
    }

    // Initialized without a handshake, against an address nobody listens on: every post fails at once.
    private ZorGmClient Initialized(bool trackProgress)
    {
        // The port was free when asked for, so connections are refused and the posts end with
        // response code 0. The address is set before Offline creates the client.
        Assert.True(ZorGm.SetTrackerUrl($"http://127.0.0.1:{TrackerFixture.FreePort()}/tracker"));
        Offline();
        // Supplies what a handshake would have delivered: player id 77, which returns in the
        // expected lines, and settings such as {"trackProgress":true}.
        ZorGm.InitializeForTests(77, Platform.Json.JsonFieldSerializer.Deserialize<ZorGmGameSettings>(
            "{\"trackProgress\":" + (trackProgress ? "true" : "false") + "}"));
        return default;
    }

    /// <summary>Reaches the reporters the facade made.</summary>
    private readonly struct ZorGmClient
    {
        /// <summary>
        /// Read from the facade at each use, so it is null until a ZorGm has been made and follows
        /// the current one after that.
        /// </summary>
        public ZorGmPlayerProgress? PlayerProgress => ZorGm.PlayerProgress;

        public ZorGmReporting? Reporting => ZorGm.Reporting;

        public ZorGmLiveTune? LiveTune => ZorGm.LiveTune;
    }
}

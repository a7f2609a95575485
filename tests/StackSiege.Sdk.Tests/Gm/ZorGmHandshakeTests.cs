/*
 * Runs the start-up handshake of ZorGm frame by frame and checks the order of statuses, the form
 * that is sent, the retry timing, the handling of bad replies and the server clock. StartClient
 * wires the client to a tracker, and the test then steps frames until a status or request count is
 * reached. To spoil a reply, a test puts a fault rule on the tracker before starting the client;
 * with Times set to 1 the rule hits the first attempt and lets the retry succeed. ZorGm keeps its
 * state in statics, so Dispose must run after a test, passed or failed.
 */
using System.Text.Json;
using StackSiege.Platform.Device;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Utils;
using StackSiege.Tracker;
using static StackSiege.Sdk.Gm.ZorGm;

namespace StackSiege.Sdk.Tests.Gm;

/// <summary>The real client against the local tracker over loopback sockets.</summary>
public sealed class ZorGmHandshakeTests : IDisposable
{
    private const string FailedLine = "[ZorGm] : Initialization FAILED!";

    private readonly GmTestContext _gm = new();
    private readonly List<InitializationStatus> _statuses = new();
    private TrackerServer? _tracker;

    /// <summary>
    /// Subscribed before a test body runs, so the list holds the status changes from the first one
    /// on. The field initializers, including the test context, have run by then.
    /// </summary>
    public ZorGmHandshakeTests() => ZorGm.StatusChanged += _statuses.Add;

    public void Dispose()
    {
        try
        {
            // Whatever a test did, the secret never reaches a log line or an error text.
            Assert.DoesNotContain(_gm.Log.Lines, line => line.Text.Contains(TrackerFixture.SecretKey, StringComparison.Ordinal));
            Assert.DoesNotContain(_gm.Requests, r => (r.Request.Error ?? "").Contains(TrackerFixture.SecretKey, StringComparison.Ordinal));
        }
        finally
        {
            if (_tracker is not null)
                TrackerFixture.Stop(_tracker);
            _gm.Dispose();
        }
    }

    [Fact]
    public void The_handshake_completes_and_the_reply_values_arrive()
    {
        StartClient(TrackerFixture.Start());
        (Dictionary<string, object?> Reply, InitializationStatus Status, bool Initialized)? seen = null;
        // Takes a snapshot inside the event to pin the order: IsInitialized is already true, but
        // the status still reads Initializing and changes after the listeners were called.
        ZorGm.Initialized += (reply, _) => seen = (reply, ZorGm.Status, ZorGm.IsInitialized);

        Assert.True(_gm.StepUntil(() => ZorGm.Status == InitializationStatus.Initialized));

        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);
        Assert.Equal(InitializationStatus.Initializing, seen!.Value.Status);
        Assert.True(seen.Value.Initialized);
        Assert.NotEqual(0, ZorGm.PlayerId);
        Assert.Equal(ZorGm.PlayerId, seen.Value.Reply["playerId"]);
        Assert.Equal(17, ZorGm.Config!.AbTestId);
        Assert.Equal(2, ZorGm.Config.AbTestGroup);
        Assert.Equal(1.5f, ZorGm.GameSettings.MinClientVersion);
        Assert.True(ZorGm.GameSettings.TrackProgress);
        Assert.Equal("gift", ZorGm.GameSettings.AdjustGiftEventToken);
        // StartClient passes this store id and the persistent progress flag, and both must still
        // hold after the reply's settings have been merged.
        Assert.Equal("com.stacksiege.test", ZorGm.GameSettings.AppStoreId);
        Assert.True(ZorGm.GameSettings.PersistentProgressEnabled);
        var serverNow = ZorGm.ServerTimeNow;
        Assert.InRange(serverNow - TrackerFixture.ServerNow.UtcDateTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        Assert.Contains(_gm.Log.Infos, l => l.StartsWith("[ZorGm] : Server Time is set to 01/01/2026 00:00:10", StringComparison.Ordinal));
        Assert.Contains("[DEBUG] [ZorGm] [InitializeRoutine]: Initialization to GM server completed! PlayerId: " + ZorGm.PlayerId, _gm.Log.Warnings);
        var request = Assert.Single(_gm.Requests).Request;
        Assert.Equal(5, request.TimeoutSeconds);
        Assert.False(request.ChunkedTransfer);
        Assert.False(request.UseExpectContinue);
        Assert.Empty(_gm.Log.Errors);

        object? late = null;
        // Initialization is over, so the callback runs inside this call, with no frame stepped,
        // and receives the very same reply object.
        ZorGm.DoAfterInitialized((reply, _) => late = reply);
        Assert.Same(seen.Value.Reply, late);
    }

    [Fact]
    public void A_listener_that_throws_leaves_the_others_and_the_status_as_they_would_be()
    {
        // The faulty listener is subscribed first, so an exception that escaped would keep the
        // second one from being called.
        ZorGm.Initialized += (_, _) => throw new InvalidOperationException("a listener's own fault");
        var later = 0;
        ZorGm.Initialized += (_, _) => later++;
        StartClient(TrackerFixture.Start());

        Assert.True(_gm.StepUntil(() => ZorGm.Status == InitializationStatus.Initialized));

        Assert.Equal(1, later);
        // A single request shows that the listener's exception is not taken for a failed
        // handshake, which would trigger a retry.
        Assert.Single(_gm.Requests);
        Assert.Contains(_gm.Log.Errors, e => e.StartsWith("[ZorGm] [Initialized]: Unexpected failure: System.InvalidOperationException: a listener's own fault", StringComparison.Ordinal));
    }

    [Fact]
    public void The_form_carries_the_device_identity_in_order()
    {
        // With the advertising source giving no answer, the id in the form has to come from this
        // stored preference.
        _gm.Preferences.SetString("gmAdvertisingId", "38400000-8cf0-11bd-b23e-10b96e40000d");
        _gm.Advertising.Answer = false;
        ZorGm.SimulatePlatform = 3;
        StartClient(TrackerFixture.Start());

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        // Reads what the tracker stored, so the list proves what was received; the store replaces
        // the secret key with a fixed mark.
        var fields = ReadFields(Assert.Single(_tracker!.Store.Requests("initialize")));
        Assert.Equal(
            ["clientApiVersion=1.2", "secretKey=" + RequestStore.Redacted, "gameId=4242", "platform=3", "environment=1",
             "deviceId=device-0001", "userAge=0", "lang=English", "deviceModel=Test Rig", "deviceOs=TestOS 1.0", "clientVersion=1",
             "advertiserId=38400000-8cf0-11bd-b23e-10b96e40000d", "refSource=NotIntegrated", "adjustId=NotIntegrated"],
            fields);
        Assert.True(ZorGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void Without_a_connection_it_waits_and_starts_when_the_connection_comes()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        StartClient(TrackerFixture.Start());
        _gm.StepSeconds(3);
        Assert.Equal([InitializationStatus.WaitingToConnectInternet], _statuses);
        Assert.Empty(_gm.Requests);

        _gm.Reachability.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Equal([InitializationStatus.WaitingToConnectInternet, InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);
        // Waiting for a connection does not count as a failed attempt: the request still has the
        // first attempt's 5 seconds, not the 10 of a retry.
        Assert.Equal(5, Assert.Single(_gm.Requests).Request.TimeoutSeconds);
        Assert.False(ZorGm.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void With_the_tracker_down_it_retries_every_ten_seconds_and_succeeds_once_it_is_up()
    {
        // The port is picked first and the tracker started on it later, so the client keeps one
        // address while nothing answers there at first.
        var port = TrackerFixture.FreePort();
        ZorGm.SetTrackerUrl($"http://127.0.0.1:{port}/tracker");
        StartClient(tracker: null);

        Assert.True(_gm.StepUntil(() => _gm.Requests.Count == 3 && ZorGm.Status == InitializationStatus.Failed));
        _tracker = TrackerFixture.Start(port);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Equal(4, _gm.Requests.Count);
        // The first attempt has a 5 second timeout and later ones 10. The send times lie one retry
        // interval apart, with 0.1 second of slack for frame steps.
        Assert.Equal([5, 10, 10, 10], _gm.Requests.Select(r => r.Request.TimeoutSeconds));
        for (int i = 1; i < _gm.Requests.Count; i++)
            Assert.InRange(_gm.Requests[i].SentAt - _gm.Requests[i - 1].SentAt, 10.0, 10.1);
        // Retries pass through RetryingToSolveConnectionProblems after Initializing; the first
        // attempt does not.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed,
             InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
             InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Failed,
             InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            _statuses);
        Assert.Equal(3, _gm.Log.Errors.Count(e => e.StartsWith(FailedLine + "\nresponseCode: 0\nerror: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs of a reply body and the first error it must cause. The first five rows fail the
    /// envelope check in ZorGmHelper: -1 is reported when the body is no JSON object or lacks the
    /// code, 0 when the code cannot be read as a number, and a null code counts as unparsable. The
    /// other four pass that check with code 0 and fail in the client, for example because
    /// "playerId" is the text "5" and not an integer.
    /// </summary>
    public static TheoryData<string, string> MalformedReplies => new()
    {
        { "this is not json", "[ZorGmHelper] : Server Error! ServerReturnCode: -1" },
        { "[{\"ServerReturnCode\":0}]", "[ZorGmHelper] : Server Error! ServerReturnCode: -1" },
        { "{\"playerId\":5}", "[ZorGmHelper] : Server Error! ServerReturnCode: -1" },
        { "{\"ServerReturnCode\":\"abc\",\"playerId\":5}", "[ZorGmHelper] : Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc" },
        { "{\"ServerReturnCode\":null,\"playerId\":5}", "[ZorGmHelper] : Response CAN NOT be parsed: {\"ServerReturnCode\":null,\"playerId\":5}" },
        { "{\"ServerReturnCode\":0}", "[ZorGm] [InitializeRoutine]: Initialization reply is malformed: \"playerId\" is missing, not an integer or 0" },
        { "{\"ServerReturnCode\":0,\"playerId\":\"5\"}", "[ZorGm] [InitializeRoutine]: Initialization reply is malformed: \"playerId\" is missing, not an integer or 0" },
        { "{\"ServerReturnCode\":0,\"playerId\":5,\"abTestId\":3}", "[ZorGm] [InitializeRoutine]: Initialization reply is malformed: \"abTestId\" or \"abTestGroup\" is missing or not an integer" },
        { "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"[1]\"}", "[ZorGm] [InitializeRoutine]: Initialization reply is malformed: \"gameSettings\" does not hold a JSON object of game settings" },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void A_malformed_reply_is_a_logged_failure_that_is_retried(string body, string expectedError)
    {
        var tracker = TrackerFixture.Start();
        tracker.Faults.Set(new FaultRule { Endpoint = "initialize", Body = body, Times = 1 });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Equal(2, _gm.Requests.Count);
        // The cause is logged first, then the general failure line with the body; two errors in
        // total also show that the retry logged none.
        Assert.Equal(expectedError, _gm.Log.Errors[0]);
        Assert.Equal(FailedLine + "\nresponseCode: 200\nerror: \ntext: " + body, _gm.Log.Errors[1]);
        Assert.Equal(2, _gm.Log.Errors.Count);
        Assert.Contains(InitializationStatus.Failed, _statuses);
        // The id 5 in some of the rejected bodies must not stay behind as the player id.
        Assert.NotEqual(5, ZorGm.PlayerId);
    }

    [Fact]
    public void Game_settings_sent_as_a_json_object_are_read_like_their_text()
    {
        var tracker = TrackerFixture.Start();
        // The settings come as a nested object here, not as a string holding JSON; one request in
        // total shows that the reply was accepted at once.
        tracker.Faults.Set(new FaultRule
        {
            Endpoint = "initialize",
            Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":{\"minClientVersion\":2.5,\"trackProgress\":true}}",
            Times = 1,
        });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Single(_gm.Requests);
        Assert.Equal(2.5f, ZorGm.GameSettings.MinClientVersion);
        Assert.True(ZorGm.GameSettings.TrackProgress);
    }

    /// <summary>
    /// Status, body and the start of the expected log line. The control-byte body fails the same
    /// way with 503 and 200; the third is valid JSON with a null code, so the helper's line is the
    /// one that has to be cut.
    /// </summary>
    public static TheoryData<int, string, string> HugeReplies => new()
    {
        // A megabyte of text with terminal escapes and raw control bytes in it.
        { 503, RawMegabyte(), "[ZorGm] : Initialization FAILED!\nresponseCode: 503\nerror: \ntext: " },
        { 200, RawMegabyte(), "[ZorGm] : Initialization FAILED!\nresponseCode: 200\nerror: \ntext: " },
        { 200, "{\"ServerReturnCode\":null,\"pad\":\"" + new string('x', 1_000_000) + "\"}", "[ZorGmHelper] : Response CAN NOT be parsed: {\"ServerReturnCode\":null,\"pad\":\"xxx" },
    };

    [Theory]
    [MemberData(nameof(HugeReplies))]
    public void A_huge_reply_is_logged_as_a_short_escaped_prefix_with_its_length(int status, string body, string linePrefix)
    {
        var tracker = TrackerFixture.Start();
        tracker.Faults.Set(new FaultRule { Endpoint = "initialize", StatusCode = status, Body = body, Times = 1 });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        var line = Assert.Single(_gm.Log.Errors, e => e.StartsWith(linePrefix, StringComparison.Ordinal));
        // The length refers to the raw body before escaping and cutting, so it is 1,000,000 for
        // the control-byte text.
        Assert.EndsWith($"... (cut, {body.Length} characters)", line, StringComparison.Ordinal);
        // The upper limit leaves room for escaping, where one control character can grow to six,
        // while the lower one demands a usable piece of the body.
        Assert.InRange(line.Length, linePrefix.Length + 200, linePrefix.Length + 1024);
        if (body[0] == '\u001b')
            Assert.Contains("\\u001b[2J\\u0007ab\\td\\u0000", line, StringComparison.Ordinal);
        // Line feeds are allowed because the failure message itself has several lines; other
        // characters below the space must be escaped in the whole log.
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Text.Any(c => c < ' ' && c != '\n'));
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Text.Length > 4096);
    }

    /// <summary>
    /// The unit is 10 characters long (escape, [, 2, J, bell, a, b, tab, d, null), so 100,000
    /// repeats make 1,000,000.
    /// </summary>
    private static string RawMegabyte() => string.Concat(Enumerable.Repeat("\u001b[2J\u0007ab\td\u0000", 100_000));

    [Fact]
    public void A_status_other_than_200_is_a_failure_even_with_a_success_body()
    {
        var tracker = TrackerFixture.Start();
        // Without a Body the rule changes the status alone, so the envelope would pass and the 503
        // has to decide.
        tracker.Faults.Set(new FaultRule { Endpoint = "initialize", StatusCode = 503, Times = 1 });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Equal(2, _gm.Requests.Count);
        Assert.StartsWith(FailedLine + "\nresponseCode: 503\n", Assert.Single(_gm.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_secret_key_is_refused_by_the_tracker_and_retried()
    {
        StartClient(TrackerFixture.Start(), secretKey: "not-the-key");

        Assert.True(_gm.StepUntil(() => _gm.Requests.Count == 3 && ZorGm.Status == InitializationStatus.Failed));

        Assert.False(ZorGm.IsInitialized);
        Assert.All(_tracker!.Store.Requests("initialize"), r => Assert.Equal(TrackerReturnCodes.Refused, r.ReturnCode));
        Assert.Equal(3, _gm.Log.Errors.Count(e => e == "[ZorGmHelper] : Server Error! ServerReturnCode: 2 result[\"ServerReturnCode\"] = 2"));
        // Dispose looks for the fixture's key, so the wrong key needs its own search here.
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Text.Contains("not-the-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_id_of_zero_sends_nothing_and_never_retries()
    {
        StartClient(TrackerFixture.Start(), gameId: 0);

        // Time is stepped instead of waiting for a status, since the status stays NotStarted. 25
        // seconds would hold two retries at 10 second intervals.
        _gm.StepSeconds(25);

        Assert.Empty(_gm.Requests);
        Assert.Equal(["[ZorGm] : Please change default gameId to a valid value!"], _gm.Log.Errors);
        Assert.Equal(InitializationStatus.NotStarted, ZorGm.Status);
    }

    [Fact]
    public void After_success_a_second_initialize_only_logs()
    {
        StartClient(TrackerFixture.Start());
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        ZorGm.Initialize(ZorGm.Config!);
        _gm.Step(3);

        Assert.Equal(["[ZorGm] [Initialize]: Already initialized!"], _gm.Log.Errors);
        Assert.Single(_gm.Requests);
    }

    [Fact]
    public void A_refused_tracker_address_is_reported_at_start_up_and_nothing_is_sent()
    {
        Assert.False(ZorGm.SetTrackerUrl("http://tracker.example.com/tracker"));
        Assert.Contains(_gm.Log.Errors, e => e.StartsWith("Tracker URL refused, nothing will be sent to the tracker: ", StringComparison.Ordinal));
        StartClient(tracker: null);

        Assert.True(_gm.StepUntil(() => ZorGm.Status == InitializationStatus.Failed));
        // One retry interval of 10 seconds fits in here, hence two errors below: attempts go on,
        // but stop before sending.
        _gm.StepSeconds(11);

        Assert.Equal("", ZorGm.ZorGmTrackerUrl);
        Assert.Empty(_gm.Requests);
        Assert.Equal(2, _gm.Log.Errors.Count(e => e == "[ZorGm] [InitializeRoutine]: Tracker URL is not set, nothing is sent!"));
    }

    [Fact]
    public void The_store_page_opens_for_the_merged_store_id()
    {
        // Building the client is enough to merge the store id; no handshake is needed to open the
        // page.
        _ = new ZorGm(new ZorGmGameSettings("com.stacksiege.test", false, false, false));
        ZorGm.OpenStorePage();
        _gm.Device.Platform = DevicePlatform.Android;
        ZorGm.OpenStorePage();

        Assert.Equal(["https://apps.apple.com/app/idcom.stacksiege.test", "https://play.google.com/store/apps/details?id=com.stacksiege.test"], _gm.UrlOpener.Opened);
    }

    /// <summary>
    /// Without serverTime the clock follows the device. A serverTime of 0 is a real value and maps
    /// to DateTime.MinValue, from which the clock runs on, so after 2 seconds it reads MinValue
    /// plus 2 seconds.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":5}", false)]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":5,\"serverTime\":0}", true)]
    public void Server_time_follows_the_reply_or_the_device_clock(string body, bool smallest)
    {
        var tracker = TrackerFixture.Start();
        tracker.Faults.Set(new FaultRule { Endpoint = "initialize", Body = body });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        _gm.StepSeconds(2);

        Assert.Equal(5, ZorGm.PlayerId);
        if (smallest)
            Assert.InRange(ZorGm.ServerTimeNow - DateTime.MinValue, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2.1));
        else
            Assert.Equal(_gm.Harness.World.UtcNow, ZorGm.ServerTimeNow);
    }

    /// <summary>
    /// 1.7e12 is a whole number in value, but its exponent form is not accepted as an integer and
    /// is logged as 1700000000000. Text is logged without quotes and an object as its JSON.
    /// </summary>
    [Theory]
    [InlineData("\"soon\"", "soon")]
    [InlineData("1.7e12", "1700000000000")]
    [InlineData("{}", "{}")]
    public void A_server_time_that_is_no_integer_is_ignored_with_one_line_and_the_handshake_succeeds(string serverTime, string logged)
    {
        var tracker = TrackerFixture.Start();
        tracker.Faults.Set(new FaultRule { Endpoint = "initialize", Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"serverTime\":" + serverTime + "}" });
        StartClient(tracker);

        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Single(_gm.Requests);
        Assert.Equal(5, ZorGm.PlayerId);
        Assert.Equal(_gm.Harness.World.UtcNow, ZorGm.ServerTimeNow);
        Assert.Equal(["[ZorGm] [InitializeRoutine]: Server time is not an integer and is ignored, the device clock is kept: " + logged], _gm.Log.Errors);
    }

    [Fact]
    public void On_ios_the_request_waits_up_to_five_seconds_of_frame_time_for_the_advertising_id()
    {
        _gm.Device.Platform = DevicePlatform.IPhone;
        _gm.Advertising.Answer = false;
        StartClient(TrackerFixture.Start());
        // No id arrives, so the request goes out when the 5 seconds are up; the extra 0.1 covers
        // frame steps.
        var started = _gm.Now;

        Assert.True(_gm.StepUntil(() => _gm.Requests.Count == 1));

        Assert.InRange(_gm.Requests[0].SentAt - started, 5.0, 5.1);
    }

    [Fact]
    public void Common_fields_open_every_request_in_invariant_form()
    {
        // German formatting writes 1.2 as 1,2, so a number formatted with the current culture
        // would show up in the fields. The finally block restores the culture for code that
        // follows on this thread.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            StartClient(TrackerFixture.Start(), gameId: 12);
            var first = ZorGm.CreateRequest();
            var second = ZorGm.CreateRequest();
            first.AddField("extra", "1");

            // The added field belongs to the first request alone: it has 3 common fields plus 1,
            // and the second still has the 3.
            Assert.Equal("clientApiVersion=1.2&secretKey=" + TrackerFixture.SecretKey + "&gameId=12", second.Encode());
            Assert.Equal(4, first.Fields.Count);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// With a tracker, it is remembered for Dispose and its address is set; with null, the caller
    /// must have dealt with the address. The order matters: address and connection controller
    /// first, then the ZorGm object, which merges the settings into static state, and Initialize
    /// last, because the handshake relies on all of them.
    /// </summary>
    private void StartClient(TrackerServer? tracker, int gameId = TrackerFixture.GameId, string secretKey = TrackerFixture.SecretKey)
    {
        if (tracker is not null)
        {
            _tracker = tracker;
            Assert.True(ZorGm.SetTrackerUrl(tracker.BaseUrl));
        }
        InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings("com.stacksiege.test", false, false, persistentProgressEnabled: true));
        ZorGm.Initialize(new ZorGmConfig(gameId, secretKey));
    }

    private static List<string> ReadFields(StoredRequest request)
    {
        // The fields are stored as an array of name and value pairs, which keeps their order for
        // the comparison.
        var pairs = JsonSerializer.Deserialize<string[][]>(request.FieldsJson)!;
        return pairs.Select(p => p[0] + "=" + p[1]).ToList();
    }
}

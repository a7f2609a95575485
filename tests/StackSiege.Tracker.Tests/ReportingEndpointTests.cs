/*
 * Exercises the tracker endpoints that take reports from a player: progress, sessions, payments,
 * attributes and performance. Each test starts on a running server with one registered player,
 * posts forms through the fixture, then compares the reply envelope with the rows in the store.
 * Together they fix the rules for malformed fields, unknown players, resent batches and partly
 * good batches. Two tests also open or read the SQLite file itself, for which they shut the server
 * down and start it again.
 */
using System.Globalization;
using System.Text.Json;

namespace StackSiege.Tracker.Tests;

public sealed class ReportingEndpointTests : IAsyncLifetime
{
    private readonly TrackerFixture _tracker = new();
    private long _player;

    /// <summary>
    /// Looked up through the fixture at each use, so a test that restarts the server does not hold
    /// on to an earlier store.
    /// </summary>
    private RequestStore Store => _tracker.Server.Store;

    /// <summary>
    /// Formatted with the invariant culture, because the text goes into form fields and session
    /// keys that must not vary with the machine's locale.
    /// </summary>
    private string Player => _player.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The server has to be up before the player can be registered, and the reports below need that
    /// player's id.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _tracker.InitializeAsync();
        _player = await _tracker.InitializePlayerAsync();
    }

    public Task DisposeAsync() => _tracker.DisposeAsync();

    /// <summary>
    /// Built from the tracker's own list of names, so a new endpoint gets a test row by itself and
    /// fails in the default case below until an expectation is written.
    /// </summary>
    public static TheoryData<string> ReportingEndpoints() => [.. TrackerEndpoints.Names.Where(n => n != "initialize")];

    [Theory]
    [MemberData(nameof(ReportingEndpoints))]
    public async Task Each_endpoint_stores_what_the_client_sent(string endpoint)
    {
        // A confirmation refers to session records already held, so one is stored first; without
        // it the key would come back as unknown.
        if (endpoint == "updateSessionDataSuccess")
            await _tracker.ReplyAsync("updateSessionData", SampleForms.For("updateSessionData", _player));
        var reply = await _tracker.ReplyAsync(endpoint, SampleForms.For(endpoint, _player));
        Assert.Equal(0, reply.GetProperty("ServerReturnCode").GetInt32());
        var at = TrackerFixture.Now;

        switch (endpoint)
        {
            case "updatePlayerProgress":
                Assert.Equal(1, reply.GetProperty("Stored").GetInt32());
                Assert.Equal(new StoredProgressRecord(1, _player, "L001", 1, 95, 1, at), Assert.Single(Store.ProgressRecords()));
                break;
            case "updateSession":
                Assert.Equal(new StoredSession(1, _player, 31, 1, 2, 3, at), Assert.Single(Store.Sessions()));
                break;
            case "updateSessionData":
                Assert.Equal([Player + SampleForms.SessionKey], reply.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
                // The stored key is the player's id followed by the sample's session key. The
                // closing null is the confirmation time, which stays empty until
                // updateSessionDataSuccess names the key.
                Assert.Equal(new StoredSessionRecord(1, Player + SampleForms.SessionKey, _player, 31, SampleForms.Impressions, 1, at, null), Assert.Single(Store.SessionRecords()));
                Assert.Equal(
                    [("NaN", "", 2, 0.0), ("admob", "banner", 1, 0.25)],
                    Store.Impressions().Select(i => (i.AdNetwork, i.AdUnitFormat, i.WatchCount, i.AdRevenue)));
                break;
            case "updateSessionDataSuccess":
                Assert.Equal([Player + SampleForms.SessionKey], reply.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
                // Unknown is left out of the reply altogether when all the keys were found.
                Assert.False(reply.TryGetProperty("Unknown", out _));
                // Confirming updates the existing row, so there is still a single record.
                Assert.Equal(at, Assert.Single(Store.SessionRecords()).ConfirmedAt);
                break;
            case "performance":
                Assert.Equal(new StoredPerformanceReport(1, "Pixel 7", "Android OS 14", 6, 28, 55, at), Assert.Single(Store.Performance()));
                break;
            case "payment":
                Assert.Equal(1, reply.GetProperty("paymentId").GetInt64());
                Assert.Equal(new StoredPayment(1, _player, false, "receipt-1", "4.99", "EUR", true, at), Assert.Single(Store.Payments()));
                break;
            case "updatePlayerPushAttributes":
                Assert.Equal(new StoredPlayerAttribute(_player, "token-1", at), Assert.Single(Store.PushTokens()));
                break;
            case "updatePlayerAbTestAttributes":
                Assert.Equal(new StoredAbTestAttributes(_player, 3, 1, at), Assert.Single(Store.AbTestAttributes()));
                break;
            case "updatePlayerAdvertiserId":
                Assert.Equal(new StoredPlayerAttribute(_player, "38400000-8cf0-11bd-b23e-10b96e40000d", at), Assert.Single(Store.AdvertiserIds()));
                break;
            default:
                Assert.Fail("No expectation for " + endpoint);
                break;
        }
    }

    [Theory]
    [InlineData("updatePlayerProgress", "playerId", "abc", "\"playerId\" must be a positive whole number")]
    [InlineData("updatePlayerProgress", "playerId", null, "\"playerId\" is missing")]
    [InlineData("updatePlayerProgress", "progress", "{\"ProgressList\":[]}", "\"progress\" must be a JSON array")]
    [InlineData("updatePlayerProgress", "progress", "[{\"stepName\":\"L001\"", "\"progress\" is not JSON")]
    [InlineData("updateSession", "duration", "1.5", "\"duration\" must be a whole number, not \"1.5\"")]
    [InlineData("updateSession", "bannerWatched", "-1", "\"bannerWatched\" must be within 0..")]
    [InlineData("updateSessionData", "sessionData", "[]", "\"sessionData\" must be a JSON object")]
    [InlineData("updateSessionData", "sessionData", "{\"impressionDataList\":{}}", "\"impressionDataList\" must be an array")]
    [InlineData("updateSessionDataSuccess", "keys", ",,", "\"keys\" holds no key")]
    [InlineData("performance", "qualitySetting", "11", "\"qualitySetting\" must be within 1..10, not 11")]
    [InlineData("performance", "deviceOs", null, "\"deviceOs\" is missing")]
    [InlineData("payment", "price", "4,99", "\"price\" must be a decimal with \".\"")]
    [InlineData("payment", "isSubscription", "true", "\"isSubscription\" must be 1 or 0")]
    [InlineData("payment", "receipt", "", "\"receipt\" is empty")]
    [InlineData("updatePlayerPushAttributes", "pushToken", "", "\"pushToken\" is empty")]
    [InlineData("updatePlayerAbTestAttributes", "abTestGroup", "", "\"abTestGroup\" must be a whole number")]
    [InlineData("updatePlayerAdvertiserId", "advertiserId", null, "\"advertiserId\" is missing")]
    public async Task A_malformed_field_is_refused_with_a_message_and_nothing_stored(string endpoint, string field, string? value, string message)
    {
        // The valid field is removed before the bad value is appended, so the form never carries
        // the name twice. A null value leaves the field out, which tests "is missing", while an
        // empty string sends it empty.
        var fields = SampleForms.For(endpoint, _player).Where(f => f.Name != field).ToList();
        if (value is not null)
            fields.Add((field, value));
        var reply = await _tracker.ReplyAsync(endpoint, fields);

        Assert.Equal(TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
        // Compared by Contains because several rows give just the start of the message, such as
        // "must be within 0.." without the upper limit.
        Assert.Contains(message, reply.GetProperty("message").GetString());
        // The refused post is still kept in the request log with its code; the tables of parsed
        // data below must stay empty.
        Assert.Equal(TrackerReturnCodes.BadRequest, Store.Requests(endpoint).Single().ReturnCode);
        Assert.Empty(Store.ProgressRecords());
        Assert.Empty(Store.Sessions());
        Assert.Empty(Store.SessionRecords());
        Assert.Empty(Store.Performance());
        Assert.Empty(Store.Payments());
        Assert.Empty(Store.PushTokens());
        Assert.Empty(Store.AbTestAttributes());
        Assert.Empty(Store.AdvertiserIds());
    }

    // The client's player id is 0 until its handshake succeeds, and the tracker hands out only
    // positive ids: 0 is no id at all, a malformed field, not a player the tracker does not know.
    [Theory]
    [InlineData("0", TrackerReturnCodes.BadRequest)]
    [InlineData("00", TrackerReturnCodes.BadRequest)]
    [InlineData("-1", TrackerReturnCodes.BadRequest)]
    [InlineData("+1", TrackerReturnCodes.BadRequest)]
    [InlineData(" 1", TrackerReturnCodes.BadRequest)]
    [InlineData("1.0", TrackerReturnCodes.BadRequest)]
    [InlineData("0x1", TrackerReturnCodes.BadRequest)]
    [InlineData("", TrackerReturnCodes.BadRequest)]
    [InlineData("99999999999999999999", TrackerReturnCodes.BadRequest)]
    [InlineData("9223372036854775807", TrackerReturnCodes.UnknownPlayer)]
    [InlineData("4711", TrackerReturnCodes.UnknownPlayer)]
    public async Task The_player_id_is_a_positive_decimal_and_only_a_well_formed_one_can_be_unknown(string playerId, int code)
    {
        // These forms all carry playerId, and the same rule must hold for each of them.
        foreach (var endpoint in new[] { "updatePlayerProgress", "updateSession", "updateSessionData", "payment", "updatePlayerPushAttributes", "updatePlayerAbTestAttributes", "updatePlayerAdvertiserId" })
        {
            // Replaces the value in place, so the rest of the form stays valid and playerId alone
            // can cause the refusal. "+1" and " 1" are refused though a lenient parser would read
            // them as 1. The twenty nines overflow a 64-bit integer and count as malformed, while
            // 9223372036854775807 is the largest that fits and so is merely unknown.
            var fields = SampleForms.For(endpoint, _player).Select(f => f.Name == "playerId" ? (f.Name, playerId) : f).ToList();
            var reply = await _tracker.ReplyAsync(endpoint, fields);

            // The endpoint is part of both tuples so that a failure inside the loop names the one
            // that broke.
            Assert.Equal((endpoint, code), (endpoint, reply.GetProperty("ServerReturnCode").GetInt32()));
            Assert.Contains(code == TrackerReturnCodes.BadRequest ? "\"playerId\" must be a positive whole number" : "initialize first", reply.GetProperty("message").GetString());
        }

        Assert.Empty(Store.ProgressRecords());
        Assert.Empty(Store.SessionRecords());
        Assert.Empty(Store.Payments());
    }

    [Theory]
    [InlineData("updatePlayerProgress")]
    [InlineData("updateSessionData")]
    [InlineData("payment")]
    [InlineData("updatePlayerAdvertiserId")]
    public async Task A_player_id_the_tracker_never_handed_out_is_refused(string endpoint)
    {
        // One player has been registered on this server, so an id 100 higher is well formed but
        // was not handed out.
        var reply = await _tracker.ReplyAsync(endpoint, SampleForms.For(endpoint, _player + 100));
        Assert.Equal(TrackerReturnCodes.UnknownPlayer, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("initialize first", reply.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Good_progress_records_are_kept_beside_bad_ones_and_a_resent_batch_is_held_once()
    {
        // Records 0 and 3 are good. Record 1 has status 2, outside 0..1, and record 2 is a bare
        // string instead of an object.
        var progress = "[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":42,\"status\":1}," +
                       "{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":10,\"status\":2}," +
                       "\"L003\"," +
                       "{\"stepName\":\"L005\",\"stepCount\":2,\"stepDuration\":300,\"status\":0}]";

        // A client that reads the refusal of one record as a failed send resends the whole batch.
        var replies = new List<JsonElement>();
        for (var i = 0; i < 4; i++)
            replies.Add(await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Player), ("progress", progress)]));

        Assert.All(replies, reply =>
        {
            Assert.Equal(TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
            // Stored counts the good records in this post, so it is 2 on each resend as well,
            // although no new rows are added after the first.
            Assert.Equal(2, reply.GetProperty("Stored").GetInt32());
            var message = reply.GetProperty("message").GetString()!;
            Assert.Contains("progress[1]: \"status\" must be within 0..1, not 2.", message);
            Assert.Contains("progress[2]: a progress record must be an object.", message);
        });
        // Four posts leave two rows, each with 4 deliveries, in the order they first arrived.
        Assert.Equal(
            [("GameStart", 1, 42, 1, 4), ("L005", 2, 300, 0, 4)],
            Store.ProgressRecords().Select(r => (r.StepName, r.StepCount, r.StepDuration, r.Status, r.Deliveries)));
    }

    [SkippableFact]
    public async Task A_progress_record_differing_in_any_value_is_another_record_and_an_old_file_loses_its_copies()
    {
        Skip.If(TrackerFixture.OnPostgres, TrackerFixture.SqliteFileOnly);
        // Builds one progress record as JSON, so the posts below differ just in the values passed.
        string Record(string step, int count, int seconds, int status) =>
            "{\"stepName\":\"" + step + "\",\"stepCount\":" + count + ",\"stepDuration\":" + seconds + ",\"status\":" + status + "}";
        var other = await _tracker.InitializePlayerAsync("device-2");
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[" + Record("L001", 1, 95, 1) + "]")]);
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[" + Record("L001", 1, 95, 1) + "," + Record("L001", 1, 95, 0) + "]")]);
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[" + Record("L001", 1, 96, 0) + "," + Record("L001", 2, 95, 0) + "]")]);
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", other.ToString(CultureInfo.InvariantCulture)), ("progress", "[" + Record("L001", 1, 95, 1) + "]")]);

        // A row is identified by player, step name, count, duration and status together. The first
        // record came in two posts and has 2 deliveries; a change of status, duration or count
        // makes a new row, and so does the same record from another player.
        Assert.Equal(
            [(_player, 1, 95, 1, 2), (_player, 1, 95, 0, 1), (_player, 1, 96, 0, 1), (_player, 2, 95, 0, 1), (other, 1, 95, 1, 1)],
            Store.ProgressRecords().Select(r => (r.PlayerId, r.StepCount, r.StepDuration, r.Status, r.Deliveries)));
        Assert.Equal("L001", Store.ProgressRecords(latest: 1).Single().StepName);
        // The four variants of the first player, without the row of the second.
        Assert.Equal(4, Store.ProgressRecords(playerId: _player).Count);

        // A file written while every resend was kept (from before the schema had a version): its copies fold into one row on the next start.
        await _tracker.Server.DisposeAsync();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _tracker.DatabasePath))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Dropping the unique index lets duplicates in, and dropping schema_version makes the
            // file look older than versioning. The insert then copies the two rows with status 1,
            // one for each player.
            cmd.CommandText = "DROP INDEX progress_records_identity; DROP TABLE schema_version;" +
                              "INSERT INTO progress_records (player_id, step_name, step_count, step_duration, status, received_at) " +
                              "SELECT player_id, step_name, step_count, step_duration, status, received_at FROM progress_records WHERE status = 1;";
            cmd.ExecuteNonQuery();
        }

        // Microsoft.Data.Sqlite keeps pooled connections open after Dispose, so the pools are
        // cleared to release the file before the server opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await _tracker.RestartAsync();
        // Folding adds the deliveries of the copies together: 2 + 1 = 3 for the first player's row
        // and 1 + 1 = 2 for the other's. Rows without a copy keep their count.
        Assert.Equal(
            [(_player, 1, 95, 1, 3), (_player, 1, 95, 0, 1), (_player, 1, 96, 0, 1), (_player, 2, 95, 0, 1), (other, 1, 95, 1, 2)],
            Store.ProgressRecords().Select(r => (r.PlayerId, r.StepCount, r.StepDuration, r.Status, r.Deliveries)));
        // One more send must find the folded row again, taking it from 3 to 4 instead of adding a
        // row.
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[" + Record("L001", 1, 95, 1) + "]")]);
        Assert.Equal(4, Store.ProgressRecords()[0].Deliveries);
    }

    [Fact]
    public async Task A_resent_session_record_is_acknowledged_again_but_kept_once()
    {
        var first = Player + "_1700000000";
        var second = Player + "_1700000030";
        var once = SampleForms.SessionData((first, 31, SampleForms.Impressions));
        // The second post repeats the first record beside a new one, as a client would that had
        // not yet seen its acknowledgement.
        var withNewer = SampleForms.SessionData((first, 31, SampleForms.Impressions), (second, 30, "{}"));

        var replies = new List<JsonElement>
        {
            await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", once)]),
            await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", withNewer)]),
        };

        Assert.Equal([first], replies[0].GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
        // The repeated key is acknowledged again, so the client can stop resending it.
        Assert.Equal([first, second], replies[1].GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
        Assert.All(replies, r => Assert.Equal(0, r.GetProperty("ServerReturnCode").GetInt32()));
        // The resend raises the deliveries to 2 but leaves the duration at 31, not 62.
        Assert.Equal([(first, 31, 2), (second, 30, 1)], Store.SessionRecords().Select(r => (r.Key, r.Duration, r.Deliveries)));
        // The sample impressions make two rows and are counted for one delivery alone; the second
        // record's "{}" adds none.
        Assert.Equal(2, Store.Impressions().Count);

        // The list names the first key twice and ends with one the tracker does not hold. The
        // reply gives each known key once, in order, and lists the other under Unknown.
        var confirmed = await _tracker.ReplyAsync("updateSessionDataSuccess", [("keys", first + "," + second + "," + first + ",nope_1")]);
        Assert.Equal([first, second], confirmed.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(["nope_1"], confirmed.GetProperty("Unknown").EnumerateArray().Select(k => k.GetString()));
        Assert.All(Store.SessionRecords(), r => Assert.Equal(TrackerFixture.Now, r.ConfirmedAt));
    }

    [Fact]
    public async Task Records_sharing_a_key_in_one_post_both_count_and_bad_ones_are_named()
    {
        var key = Player + "_1700000000";
        // Records 0 and 2 share a key, record 1 has an empty key, and the "i" text of record 3 is
        // not JSON.
        var data = "{\"impressionDataList\":[" +
                   "{\"k\":\"" + key + "\",\"d\":5,\"i\":\"{}\"}," +
                   "{\"k\":\"\",\"d\":5,\"i\":\"{}\"}," +
                   "{\"k\":\"" + key + "\",\"d\":7,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"NaN\\\",\\\"f\\\":\\\"\\\",\\\"c\\\":1,\\\"r\\\":0.0}]}\"}," +
                   "{\"k\":\"x_1\",\"d\":1,\"i\":\"not json\"}]}";
        var reply = await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", data)]);

        Assert.Equal(TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
        // The two records under the shared key bring one acknowledgement, and the refused ones are
        // not acknowledged at all.
        Assert.Equal([key], reply.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));
        var message = reply.GetProperty("message").GetString()!;
        Assert.Contains("impressionDataList[1]: \"k\" is empty.", message);
        Assert.Contains("impressionDataList[3]: \"i\" is not JSON", message);
        // Within one post the durations add up, 5 + 7 = 12, unlike a record resent in a later
        // post, which changes nothing but its deliveries.
        Assert.Equal(12, Store.SessionRecords().Single().Duration);
        Assert.Equal(1, Store.Impressions().Single().WatchCount);
    }

    [Fact]
    public async Task Attributes_keep_the_latest_value_per_player_and_a_payment_without_price_stores_none()
    {
        await _tracker.ReplyAsync("updatePlayerPushAttributes", [("playerId", Player), ("pushToken", "old")]);
        await _tracker.ReplyAsync("updatePlayerPushAttributes", [("playerId", Player), ("pushToken", "new")]);
        await _tracker.ReplyAsync("updatePlayerAbTestAttributes", [("playerId", Player), ("abTestId", "3"), ("abTestGroup", "1")]);
        await _tracker.ReplyAsync("updatePlayerAbTestAttributes", [("playerId", Player), ("abTestId", "4"), ("abTestGroup", "0")]);
        // Price and currency are left out here, which is accepted, whereas a price that is sent
        // must be well formed.
        var payment = await _tracker.ReplyAsync("payment", [("playerId", Player), ("isSubscription", "1"), ("receipt", "r"), ("userInitiated", "0")]);

        Assert.Equal("new", Store.PushTokens().Single().Value);
        // Single also proves that the second post replaced the player's row and did not add
        // another.
        Assert.Equal((4, 0), Store.AbTestAttributes().Select(a => (a.AbTestId, a.AbTestGroup)).Single());
        Assert.Equal(0, payment.GetProperty("ServerReturnCode").GetInt32());
        var stored = Store.Payments().Single();
        // The casts give the null literals a type, without which the tuple could not be compared.
        Assert.Equal((true, (string?)null, (string?)null, false), (stored.IsSubscription, stored.Price, stored.Currency, stored.UserInitiated));
    }

    [SkippableFact]
    public async Task The_secret_reaches_no_table_of_the_database_file()
    {
        Skip.If(TrackerFixture.OnPostgres, TrackerFixture.SqliteFileOnly);
        // Covers all the endpoints, so each table gets a chance to hold the secret. The replies
        // are not checked, since refused requests are stored as well.
        foreach (var endpoint in TrackerEndpoints.Names)
            await _tracker.ReplyAsync(endpoint, SampleForms.For(endpoint, _player));
        // The marker in each stored request shows that the secret field was sent and replaced, not
        // merely left out.
        Assert.All(Store.Requests(), r => Assert.Contains("[\"secretKey\",\"[redacted]\"]", r.FieldsJson));

        await _tracker.Server.DisposeAsync();
        var secret = System.Text.Encoding.UTF8.GetBytes(TrackerFixture.Secret);
        // Both the database and its write-ahead log are searched, as recent rows may be in the log
        // alone; files that do not exist are passed over.
        foreach (var file in new[] { _tracker.DatabasePath, _tracker.DatabasePath + "-wal" }.Where(File.Exists))
            Assert.Equal(-1, (await File.ReadAllBytesAsync(file)).AsSpan().IndexOf(secret));
        await _tracker.RestartAsync();
    }

    [Fact]
    public async Task A_form_beyond_the_reader_limits_is_a_bad_request_not_a_server_error()
    {
        // A field name of 5000 characters is more than the form reader accepts, so reading fails
        // before any field can be checked.
        var form = TrackerFixture.Form([("playerId", Player), (new string('k', 5000), "v")]);
        var reply = await _tracker.PostAsync("updatePlayerProgress", form);

        // PostAsync gives access to the HTTP status, which stays 200 while the envelope carries
        // the refusal.
        Assert.Equal(200, reply.ResponseCode);
        var body = JsonDocument.Parse(reply.Text).RootElement;
        Assert.Equal(TrackerReturnCodes.BadRequest, body.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("could not be read", body.GetProperty("message").GetString());
    }
}

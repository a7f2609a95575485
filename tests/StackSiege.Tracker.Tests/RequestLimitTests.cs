/*
 * Sends oversized, malformed or repeated posts over HTTP to a running tracker, then compares the
 * return code in the JSON reply with what the store and its request log hold afterwards.
 * InitializeAsync starts the tracker and registers one player before a test body runs; that
 * player's id goes into the posts and the session keys, and its row counts in the player totals.
 * Posts normally go through the fixture. The body limit test instead pairs FillerContent with the
 * private PostAsync, because it has to control whether a length is announced and to survive a
 * broken connection.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace StackSiege.Tracker.Tests;

/// <summary>Posts no client of ours sends: they cost the tracker little, lose no good record and never answer 500.</summary>
public sealed class RequestLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; one client lets
    /// the cases share its connection pool.
    /// </summary>
    private static readonly HttpClient Raw = new();
    /// <summary>
    /// One fixture per test case, so exact counts such as Assert.Single on the stored records are
    /// not disturbed by other cases.
    /// </summary>
    private readonly TrackerFixture _tracker = new();
    private long _player;

    /// <summary>
    /// Read directly from the server object, so a test sees what was really stored and not just
    /// what the reply claims.
    /// </summary>
    private RequestStore Store => _tracker.Server.Store;

    private string Player => _player.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The order matters: the player is registered by a post to the tracker, so the tracker must be
    /// up first. Until this has run, _player is 0 and Player would name nobody.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _tracker.InitializeAsync();
        _player = await _tracker.InitializePlayerAsync();
    }

    public Task DisposeAsync() => _tracker.DisposeAsync();

    /// <summary>
    /// Builds the inner JSON text of a session record. It travels as a string inside the outer
    /// sessionData JSON, so it is escaped once more there and parsed separately by the tracker.
    /// </summary>
    private static string Impressions(params (string Network, string Format)[] watches) =>
        JsonSerializer.Serialize(new { impressionDataList = watches.Select(w => new { n = w.Network, f = w.Format, c = 1, r = 0.5 }) });

    [Fact]
    public async Task Records_sharing_a_key_keep_each_impression_text_once_so_the_store_grows_with_the_post()
    {
        // All 28 records share this one key, so they must merge into a single stored record.
        var key = Player + "_1700000000";
        var texts = Enumerable.Range(0, 27).Select(i => Impressions(("net" + i, "banner"))).ToArray();
        // 27 records of duration 2 with different texts, then one of duration 1 that repeats the
        // first text. Durations add up to 27 * 2 + 1 = 55, the repeated text is kept once, and the
        // impressions are still counted per record sent: 27 + 1 = 28.
        var data = SampleForms.SessionData([.. texts.Select(t => (key, 2, t)), (key, 1, texts[0])]);

        var reply = await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", data)]);

        Assert.Equal(0, reply.GetProperty("ServerReturnCode").GetInt32());
        var record = Assert.Single(Store.SessionRecords());
        Assert.Equal(55, record.Duration);
        // The merged record holds its texts as a JSON array of strings, in the order they first
        // arrived.
        Assert.Equal(texts, JsonSerializer.Deserialize<string[]>(record.ImpressionData));
        Assert.True(record.ImpressionData.Length < data.Length, $"{record.ImpressionData.Length} characters stored from a post of {data.Length}");
        Assert.Equal(28, Store.Impressions().Count);
    }

    [Fact]
    public async Task A_post_that_would_store_more_than_one_post_may_is_refused_whole()
    {
        // Each of the 1300 impressions carries a network of 200 characters and a format of at
        // least 201, so the names alone pass 520,000 characters. The number at the end of the
        // format keeps the impressions distinct.
        var name = new string('n', 200);
        var many = Impressions([.. Enumerable.Range(0, 1300).Select(i => (name, name + i))]);
        // The small record comes first and would be acceptable alone. Finding nothing stored
        // afterwards shows that the size is judged for the post as a whole, before or together
        // with the writes, and not record by record.
        var data = SampleForms.SessionData((Player + "_1700000001", 5, "{}"), (Player + "_1700000002", 5, many));

        var reply = await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", data)]);

        Assert.Equal(TrackerReturnCodes.TooLarge, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("one post may store " + TrackerLimits.MaxStoredCharsPerRequest, reply.GetProperty("message").GetString());
        Assert.Empty(Store.SessionRecords());
        Assert.Empty(Store.Impressions());
    }

    /// <summary>
    /// Tests both sides of the boundary for both endpoints: exactly MaxRecordsPerRequest is
    /// accepted, one more is refused with TooLarge.
    /// </summary>
    public static TheoryData<string, int, int> RecordCounts() => new()
    {
        { "updatePlayerProgress", TrackerLimits.MaxRecordsPerRequest, TrackerReturnCodes.Success },
        { "updatePlayerProgress", TrackerLimits.MaxRecordsPerRequest + 1, TrackerReturnCodes.TooLarge },
        { "updateSessionData", TrackerLimits.MaxRecordsPerRequest, TrackerReturnCodes.Success },
        { "updateSessionData", TrackerLimits.MaxRecordsPerRequest + 1, TrackerReturnCodes.TooLarge },
    };

    [Theory]
    [MemberData(nameof(RecordCounts))]
    public async Task Up_to_the_cap_every_distinct_record_is_taken_and_beyond_it_the_post_is_refused_with_its_own_code(string endpoint, int count, int code)
    {
        // The running number becomes the step name or session key, so no two records merge and the
        // stored count can be compared directly with the count sent.
        var records = Enumerable.Range(0, count).Select(i => i.ToString(CultureInfo.InvariantCulture));
        var fields = endpoint == "updatePlayerProgress"
            ? ("progress", "[" + string.Join(",", records.Select(i => "{\"stepName\":\"L" + i + "\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}")) + "]")
            : ("sessionData", "{\"impressionDataList\":[" + string.Join(",", records.Select(i => "{\"k\":\"" + i + "\",\"d\":1,\"i\":\"{}\"}")) + "]}");

        var reply = await _tracker.ReplyAsync(endpoint, [("playerId", Player), fields]);

        Assert.Equal(code, reply.GetProperty("ServerReturnCode").GetInt32());
        var stored = endpoint == "updatePlayerProgress" ? Store.ProgressRecords().Count : Store.SessionRecords().Count;
        // A refused post must leave 0 records, not the first MaxRecordsPerRequest of them.
        Assert.Equal(code == TrackerReturnCodes.Success ? count : 0, stored);
        if (code != TrackerReturnCodes.Success)
            Assert.Contains("one post may carry " + TrackerLimits.MaxRecordsPerRequest, reply.GetProperty("message").GetString());
    }

    // "\ud800" is valid JSON syntax but no text; the record holding it is refused, its neighbours are taken.
    [Theory]
    [InlineData("updatePlayerProgress", "{\"stepName\":\"L\\ud800\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}")]
    [InlineData("updateSessionData", "{\"k\":\"x\\ud800\",\"d\":1,\"i\":\"{}\"}")]
    [InlineData("updateSessionData", "{\"k\":\"x_2\",\"d\":1,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"\\\\udc00\\\",\\\"f\\\":\\\"\\\",\\\"c\\\":1,\\\"r\\\":0}]}\"}")]
    public async Task A_lone_surrogate_escape_refuses_its_record_and_keeps_the_good_ones(string endpoint, string bad)
    {
        var (field, good) = endpoint == "updatePlayerProgress"
            ? ("progress", "{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}")
            : ("sessionData", "{\"k\":\"" + Player + "_1\",\"d\":9,\"i\":\"{}\"}");
        // The good record sits at index 0 and the bad one at index 1, which is why the message is
        // expected to name [1].
        var list = "[" + good + "," + bad + "]";
        var value = endpoint == "updatePlayerProgress" ? list : "{\"impressionDataList\":" + list + "}";

        var reply = await _tracker.ReplyAsync(endpoint, [("playerId", Player), (field, value)]);

        // The post as a whole answers BadRequest although its good record is stored, so this code
        // does not mean that nothing was taken.
        Assert.Equal(TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("[1]:", reply.GetProperty("message").GetString());
        Assert.Contains("lone UTF-16 surrogate", reply.GetProperty("message").GetString());
        var stored = endpoint == "updatePlayerProgress"
            ? Store.ProgressRecords().Select(r => (r.StepName, r.StepDuration))
            : Store.SessionRecords().Select(r => (r.Key, r.Duration));
        Assert.Equal([(endpoint == "updatePlayerProgress" ? "L001" : Player + "_1", 9)], stored);
    }

    // A database server's text holds no NUL and its unique indexes take a few kilobytes a row: both
    // stores refuse such a record alike and take its neighbours.
    [Theory]
    [InlineData("updatePlayerProgress", "{\"stepName\":\"L0\\u00001\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}", "NUL")]
    [InlineData("updatePlayerProgress", "{\"stepName\":\"LONG\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}", "at most 256")]
    [InlineData("updateSessionData", "{\"k\":\"x\\u0000_2\",\"d\":1,\"i\":\"{}\"}", "NUL")]
    [InlineData("updateSessionData", "{\"k\":\"LONG\",\"d\":1,\"i\":\"{}\"}", "at most 256")]
    public async Task A_record_named_by_a_text_no_store_keys_by_is_refused_and_the_good_ones_kept(string endpoint, string bad, string message)
    {
        // Attribute arguments must be constants, so LONG marks where a name one character over the
        // limit goes. The NUL cases do not contain the marker and pass through unchanged.
        bad = bad.Replace("LONG", new string('s', TrackerLimits.MaxNameChars + 1), StringComparison.Ordinal);
        var (field, good) = endpoint == "updatePlayerProgress"
            ? ("progress", "{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}")
            : ("sessionData", "{\"k\":\"" + Player + "_1\",\"d\":9,\"i\":\"{}\"}");
        var list = "[" + good + "," + bad + "]";
        var value = endpoint == "updatePlayerProgress" ? list : "{\"impressionDataList\":" + list + "}";

        var reply = await _tracker.ReplyAsync(endpoint, [("playerId", Player), (field, value)]);

        Assert.Equal(TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("[1]:", reply.GetProperty("message").GetString());
        Assert.Contains(message, reply.GetProperty("message").GetString());
        var stored = endpoint == "updatePlayerProgress"
            ? Store.ProgressRecords().Select(r => (r.StepName, r.StepDuration))
            : Store.SessionRecords().Select(r => (r.Key, r.Duration));
        // The duration 9 belongs to the good record alone, as the bad ones carry 1, so this also
        // shows which of the two was kept.
        Assert.Equal([(endpoint == "updatePlayerProgress" ? "L001" : Player + "_1", 9)], stored);
    }

    /// <summary>
    /// 256 characters is the longest device id accepted and 257 the first refused. The length
    /// matters only to the deviceId cases; the lang case sends a fixed text with a NUL in the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData("deviceId", 257, false)]
    [InlineData("deviceId", 256, true)]
    [InlineData("lang", 3, false)]
    public async Task A_device_id_too_long_to_key_by_or_a_field_holding_a_NUL_is_refused_at_initialize(string field, int length, bool taken)
    {
        var text = field == "deviceId" ? new string('d', length) : "E\0n";
        // The lang case uses an ordinary device id, so the NUL is the only reason left for a
        // refusal.
        var form = TrackerFixture.Form(deviceId: field == "deviceId" ? text : "device-9");
        if (field != "deviceId")
            form.AddField(field, text);

        var reply = System.Text.Json.JsonDocument.Parse((await _tracker.PostAsync("initialize", form)).Text).RootElement;

        Assert.Equal(taken ? TrackerReturnCodes.Success : TrackerReturnCodes.BadRequest, reply.GetProperty("ServerReturnCode").GetInt32());
        // InitializeAsync has already registered one player, so an accepted device makes 2 and a
        // refused one leaves 1.
        Assert.Equal(taken ? 2 : 1, Store.Players().Count);
        Assert.All(Store.Requests(), r => Assert.DoesNotContain("\\u0000", r.FieldsJson, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_member_name_with_a_lone_surrogate_is_no_member_the_tracker_reads_and_changes_nothing()
    {
        // The names are broken here, not the values. The member whose name is a lone surrogate
        // followed by k stands before the real k and holds x; had it been read as k, the stored
        // key could be wrong, and had decoding it failed, the good record would be lost.
        var data = "{\"\\ud800\":0,\"impressionDataList\":[{\"\\udfffk\":\"x\",\"k\":\"" + Player + "_1\",\"d\":9,\"i\":\"{}\"}]}";
        var reply = await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", data)]);

        Assert.Equal(TrackerReturnCodes.Success, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal([(Player + "_1", 9)], Store.SessionRecords().Select(r => (r.Key, r.Duration)));
    }

    /// <summary>A form body of the common fields and filler fields, sent with a length or in chunks.</summary>
    private sealed class FillerContent(string head, int fillerBytes, bool chunked) : HttpContent
    {
        public long Written { get; private set; }

        /// <summary>
        /// Writes the real fields first and then whole chunks of filler until at least fillerBytes
        /// have gone out, so the total is rounded up to a multiple of the chunk size. The body is
        /// produced piece by piece and never held in memory as a whole.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var headBytes = Encoding.UTF8.GetBytes(head);
            await stream.WriteAsync(headBytes);
            Written += headBytes.Length;
            // The five characters of the field name and its signs plus 16 * 1024 - 5 of filler
            // make a chunk of exactly 16384 bytes, the size TryComputeLength reckons with. Change
            // one and the other must follow.
            var chunk = Encoding.ASCII.GetBytes("&pad=" + new string('x', 16 * 1024 - 5));
            for (var sent = 0; sent < fillerBytes; sent += chunk.Length)
            {
                await stream.WriteAsync(chunk);
                Written += chunk.Length;
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, and it then sends the body
        /// in chunks. Otherwise the length must equal the bytes written: a fillerBytes of 20000
        /// gives (20000 + 16383) / 16384 = 2 chunks, so 32768 bytes on top of the head.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = Encoding.UTF8.GetByteCount(head) + (fillerBytes + 16 * 1024 - 1) / (16 * 1024) * 16 * 1024L;
            return !chunked;
        }
    }

    /// <summary>
    /// Returns a null status when the exchange broke off, so the caller can tell a closed
    /// connection from an answer and fall back on the store and the log.
    /// </summary>
    private async Task<(HttpStatusCode? Status, string Body)> PostAsync(string endpoint, HttpContent content)
    {
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        try
        {
            using var response = await Raw.PostAsync(_tracker.Server.BaseUrl + "/" + endpoint, content);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException)
        {
            // The tracker may close the connection on a body it stopped reading.
            return (null, "");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_limit_is_refused_while_it_is_read_and_logged_as_a_summary(bool chunked)
    {
        // A valid progress record leads the body, well inside the limit. It must still not be
        // stored, because the post is judged only when the body is complete.
        var head = TrackerFixture.Form([("playerId", Player), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]")]).Encode();
        var content = new FillerContent(head, 2 * TrackerLimits.MaxBodyBytes, chunked);

        var (status, body) = await PostAsync("updatePlayerProgress", content);

        // A reply may not get through when the connection is closed early, so it is checked only
        // if there is one. The checks after this block hold in both cases.
        if (status is not null)
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(TrackerReturnCodes.TooLarge, JsonDocument.Parse(body).RootElement.GetProperty("ServerReturnCode").GetInt32());
        }

        Assert.Empty(Store.ProgressRecords());
        var logged = Assert.Single(Store.Requests("updatePlayerProgress"));
        Assert.Equal(TrackerReturnCodes.TooLarge, logged.ReturnCode);
        Assert.True(logged.FieldsJson.Length < 8 * 1024, $"{logged.FieldsJson.Length} characters logged");
        // With a length given the body is refused before a byte of it is read; in chunks, what was read
        // before the limit (if the server had not buffered past it already) is summed up.
        Assert.DoesNotContain(TrackerFixture.Secret, logged.FieldsJson);
        // The filler is one long run of x per field, so a run longer than SummaryValueChars would
        // mean that a value was logged uncut.
        Assert.DoesNotContain(new string('x', TrackerLimits.SummaryValueChars + 1), logged.FieldsJson);
        if (!chunked)
            Assert.Equal("[]", logged.FieldsJson);
    }

    [Fact]
    public async Task Refused_posts_are_logged_as_a_short_summary_and_do_not_grow_the_file()
    {
        long Size() => _tracker.DatabaseBytes();
        // 921,600 characters, more than the 512 KB the database may grow by in the whole test, so
        // logging even one of these values in full would fail it.
        var big = new string('z', 900 * 1024);
        var before = Size();

        for (var i = 0; i < 5; i++)
        {
            // The wrong secret is what gets these five refused; the oversized duration is there to
            // see how much of it the log keeps.
            var reply = await _tracker.PostAsync("updateSession", TrackerFixture.Form([("playerId", Player), ("duration", big)], secret: "wrong"));
            Assert.Equal(TrackerReturnCodes.Refused, JsonDocument.Parse(reply.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());
        }

        // This post carries the right secret but 100 unknown fields and a duration that is no
        // number. It makes the sixth log entry and tests the cap on the number of fields.
        var malformed = await _tracker.PostAsync("updateSession", TrackerFixture.Form([.. Enumerable.Range(0, 100).Select(i => ("f" + i, "v")), ("playerId", Player), ("duration", big)]));
        Assert.Equal(TrackerReturnCodes.BadRequest, JsonDocument.Parse(malformed.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());

        var logged = Store.Requests("updateSession");
        Assert.Equal(6, logged.Count);
        Assert.All(logged, r => Assert.True(r.FieldsJson.Length < 4 * 1024, $"{r.FieldsJson.Length} characters logged"));
        // The log lists the oldest entry first: index 0 is a post with the wrong secret, whose
        // value is cut to SummaryValueChars and followed by its full length, 921600.
        Assert.Contains("[\"duration\",\"" + new string('z', TrackerLimits.SummaryValueChars) + "... (" + big.Length + " chars)\"]", logged[0].FieldsJson);
        // The malformed post has 108 fields: 6 that the form adds itself, the 100 numbered ones,
        // playerId and duration. Those beyond SummaryFields are replaced by one closing entry that
        // gives their number.
        Assert.EndsWith("[\"...\",\"" + (6 + 100 + 2 - TrackerLimits.SummaryFields) + " more fields\"]]", logged[^1].FieldsJson);
        Assert.True(Size() - before < 512 * 1024, $"the database grew by {Size() - before} bytes");
    }

    [Fact]
    public async Task An_accepted_post_keeps_only_its_own_fields_and_is_logged_cut()
    {
        // Five posts with this field bring 4,608,000 characters, against an allowed growth of
        // 524,288 bytes. The field is unknown to the endpoint and must neither fail the post nor
        // reach the log.
        var unknown = new string('u', 900 * 1024);
        var longKey = Player + "_1700000000";
        var before = _tracker.DatabaseBytes();

        for (var i = 0; i < 5; i++)
        {
            var reply = await _tracker.ReplyAsync("updatePlayerProgress",
                [("playerId", Player), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]"), ("debugDump", unknown)]);
            Assert.Equal(TrackerReturnCodes.Success, reply.GetProperty("ServerReturnCode").GetInt32());
        }

        // The 8000 characters make the field long enough to be cut in the log, while the record
        // must keep the same text in full, including the note.
        var impressions = "{\"impressionDataList\":[],\"note\":\"" + new string('n', 8000) + "\"}";
        var sessionData = SampleForms.SessionData((longKey, 31, impressions));
        await _tracker.ReplyAsync("updateSessionData", [("playerId", Player), ("sessionData", sessionData)]);

        var logged = Store.Requests("updatePlayerProgress");
        Assert.All(logged, r => Assert.DoesNotContain("debugDump", r.FieldsJson));
        Assert.All(logged, r => Assert.Contains("L001", r.FieldsJson));
        var session = Store.Requests("updateSessionData").Single();
        // The length given is that of the whole sessionData field as posted, not of the part kept.
        Assert.Contains("... (" + sessionData.Length + " chars)", session.FieldsJson);
        Assert.True(session.FieldsJson.Length < TrackerLimits.AcceptedValueChars + 1024);
        // The record itself is stored whole.
        Assert.Equal(impressions, Store.SessionRecords().Single().ImpressionData);
        Assert.True(_tracker.DatabaseBytes() - before < 512 * 1024, $"the database grew by {_tracker.DatabaseBytes() - before} bytes");
    }
}

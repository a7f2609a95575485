/*
 * Starts a tracker of its own, registers one player and sends 1,200 damaged versions of ordinary
 * forms, one after another. For each post an endpoint is drawn, Mutate damages its field list,
 * with MutateValue choosing the harm done to a value, and Encode turns the list into a body.
 * Statuses, return codes and heap sizes are collected on the way and judged after the loop. The
 * draws share one seeded generator, so their order decides what each post holds.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace StackSiege.Tracker.Tests;

/// <summary>
/// Seeded mutations of the client's own posts: each is answered without a server error, the
/// tracker's memory and file stay small, and the client's real posts work afterwards.
/// </summary>
public sealed class TrackerFuzzTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// With a fixed seed, the post number in a failure message leads back to the same post. Adding
    /// or removing a single _random call changes the posts that follow it.
    /// </summary>
    private const int Seed = 1711;
    private const int Posts = 1200;

    private static readonly HttpClient Client = new();
    private readonly TrackerFixture _tracker = new();
    private readonly Random _random = new(Seed);
    private long _player;

    public async Task InitializeAsync()
    {
        await _tracker.InitializeAsync();
        _player = await _tracker.InitializePlayerAsync();
    }

    public Task DisposeAsync() => _tracker.DisposeAsync();

    [Fact]
    public async Task Mutated_posts_never_get_a_server_error_and_cost_little()
    {
        // The first entry is the heap before any post. Others follow posts 400, 800 and 1,200,
        // unless that post ends in the catch below, whose continue skips the sample. Only the last
        // entry is held to a bound.
        var heaps = new List<long> { GC.GetTotalMemory(forceFullCollection: true) };
        var statuses = new Dictionary<HttpStatusCode, int>();
        var codes = new Dictionary<int, int>();
        var closedOnOversize = 0;
        for (var i = 0; i < Posts; i++)
        {
            var endpoint = TrackerEndpoints.Names[_random.Next(TrackerEndpoints.Names.Count)];
            // Form puts the common fields, secret and game id among them, before the endpoint's
            // own, so a mutation can spoil those as well as the payload.
            var fields = Mutate(endpoint, [.. TrackerFixture.Form(SampleForms.For(endpoint, _player)).Fields.Select(f => (f.Key, f.Value))]);
            var body = Encode(fields);
            // The body is already encoded, broken escapes included; FormUrlEncodedContent would
            // escape it again and so mend them.
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            HttpResponseMessage response;
            try
            {
                response = await Client.PostAsync(_tracker.Server.BaseUrl + "/" + endpoint, content);
            }
            catch (HttpRequestException) when (body.Length > TrackerLimits.MaxBodyBytes)
            {
                // The tracker answers a body over its limit without reading the rest and then closes the
                // connection; on a busy machine that close can reach the client before the answer does.
                closedOnOversize++;
                continue;
            }

            using var _ = response;
            var text = await response.Content.ReadAsStringAsync();

            Assert.True((int)response.StatusCode < 500, $"post {i} to {endpoint} got {(int)response.StatusCode}: {Shorten(Encoding.UTF8.GetString(body))}");
            statuses[response.StatusCode] = statuses.GetValueOrDefault(response.StatusCode) + 1;
            // Rejections are held to this too: a 4xx answer must still be JSON with a
            // ServerReturnCode, or the parse or the lookup throws and fails the test.
            var code = JsonDocument.Parse(text).RootElement.GetProperty("ServerReturnCode").GetInt32();
            codes[code] = codes.GetValueOrDefault(code) + 1;
            if ((i + 1) % (Posts / 3) == 0)
                heaps.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        var file = _tracker.DatabaseBytes();
        output.WriteLine($"statuses {string.Join(", ", statuses.Select(p => $"{(int)p.Key}: {p.Value}"))}; closed on oversize {closedOnOversize}; codes {string.Join(", ", codes.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value}"))}");
        output.WriteLine($"heap after each third, MB: {string.Join(" -> ", heaps.Select(h => (h >> 20).ToString(CultureInfo.InvariantCulture)))}; database {file >> 20} MB");

        // Without this the test could pass on posts that all stopped at the same early check.
        Assert.True(codes.Count >= 4, "the mutations reached too few of the tracker's answers");
        // What stays is the runtime's buffer pools, which keep some megabyte-sized buffers per core
        // for reuse (they level off near 130 MB over 9,000 such posts); the records themselves stay in the file.
        Assert.True(heaps[^1] < 256L << 20, $"the heap holds {heaps[^1] >> 20} MB");
        // The shift binds tighter than the comparison, so the bound is 96 * 1,048,576 =
        // 100,663,296 bytes.
        Assert.True(file < 96L << 20, $"the database holds {file >> 20} MB");
        // Uses the same player as the mutated posts, so damage they did to its stored data can
        // show here.
        foreach (var endpoint in TrackerEndpoints.Names.Where(n => n != "updateSessionDataSuccess"))
            Assert.Equal(0, (await _tracker.ReplyAsync(endpoint, SampleForms.For(endpoint, _player))).GetProperty("ServerReturnCode").GetInt32());
    }

    /// <summary>
    /// Applies one to three changes to the list in place. Six draws in nine keep the field's name
    /// and alter its value, so the harm reaches whatever parses that field.
    /// </summary>
    private List<(string Name, string Value)> Mutate(string endpoint, List<(string Name, string Value)> fields)
    {
        for (var count = 1 + _random.Next(3); count > 0; count--)
        {
            var at = _random.Next(fields.Count);
            switch (_random.Next(9))
            {
                case 0:
                    fields.RemoveAt(at);
                    break;
                case 1:
                    // The upper bound is exclusive, hence the + 1: the copy can land anywhere from
                    // the front to the very end, before or after the field it repeats.
                    fields.Insert(_random.Next(fields.Count + 1), fields[at]);
                    break;
                case 2:
                    fields.Add((Noise(1 + _random.Next(20)), Noise(_random.Next(200))));
                    break;
                default:
                    fields[at] = (fields[at].Name, MutateValue(endpoint, fields[at].Value));
                    break;
            }

            // An empty list would leave the next round no valid index to draw.
            if (fields.Count == 0)
                fields.Add(("x", "y"));
        }

        return fields;
    }

    private string MutateValue(string endpoint, string value)
    {
        switch (_random.Next(12))
        {
            case 0:
                return Noise(_random.Next(300));
            case 1:
                // Holds, among others, one more than int.MaxValue, a number too big for 64 bits
                // and one too big for a double. Next(11) has to match the number of entries.
                return new[] { "", "0", "-1", "2147483648", "99999999999999999999", "1e400", "NaN", "1.5", " 7", "0x10", "null" }[_random.Next(11)];
            case 2:
                // Drops at least the last character: a value of five keeps zero to four.
                return value.Length == 0 ? value : value[.._random.Next(value.Length)];
            case 3:
                return new string('[', 200 + _random.Next(2000)) + new string(']', _random.Next(2000));
            case 4:
                return SurrogateIn(value);
            case 5:
                return SharedKeys(_random.Next(50, 400));
            case 6:
                return DistinctRecords(endpoint, _random.Next(500, 12_000));
            case 7:
                // Now and then a body far over the limit.
                return _random.Next(10) == 0 ? new string('q', TrackerLimits.MaxBodyBytes + _random.Next(1000)) : value + value;
            default:
                return Flip(value);
        }
    }

    /// <summary>
    /// Overwrites one to four characters, mostly with ones that matter to JSON or numbers, and
    /// keeps the length. An empty value has no position to overwrite, so it becomes noise.
    /// </summary>
    private string Flip(string value)
    {
        if (value.Length == 0)
            return Noise(5);
        const string Replacements = "{}[]\":,\\0-9eE.\u0000\u00e9\u20ac";
        var chars = value.ToCharArray();
        for (var n = 1 + _random.Next(4); n > 0; n--)
            chars[_random.Next(chars.Length)] = Replacements[_random.Next(Replacements.Length)];
        return new string(chars);
    }

    // A JSON escape of half a surrogate pair somewhere inside a string of the value.
    private string SurrogateIn(string value)
    {
        // Max keeps the draw valid for an empty value. The quote found may also close a string: in
        // {"a":1} a search from index 2 puts the escape after "a", which breaks the JSON instead.
        // A value without quotes, such as 77, is replaced by a string holding just the escape.
        var quote = value.IndexOf('"', _random.Next(Math.Max(1, value.Length)));
        var escape = _random.Next(2) == 0 ? "\\ud800" : "\\udfff";
        return quote < 0 ? "\"" + escape + "\"" : value.Insert(quote + 1, escape);
    }

    /// <summary>
    /// Gives all records one key but a different network name each, so a tracker that merges
    /// records by key finds something new in every one.
    /// </summary>
    private string SharedKeys(int count)
    {
        var records = Enumerable.Range(0, count).Select(i =>
            (_player + "_1700000000", _random.Next(100), "{\"impressionDataList\":[{\"n\":\"net" + i + "\",\"f\":\"banner\",\"c\":1,\"r\":0.1}]}"));
        return SampleForms.SessionData([.. records]);
    }

    private string DistinctRecords(string endpoint, int count) => endpoint == "updatePlayerProgress"
        ? "[" + string.Join(",", Enumerable.Range(0, count).Select(i => "{\"stepName\":\"L" + i + "\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}")) + "]"
        : "{\"impressionDataList\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => "{\"k\":\"k" + i + "\",\"d\":1,\"i\":\"{}\"}")) + "]}";

    /// <summary>
    /// Stays below 0xd800, where surrogates begin, so each character has a UTF-8 form of its own.
    /// </summary>
    private string Noise(int length)
    {
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
            text.Append((char)(_random.Next(4) == 0 ? _random.Next(0x20, 0x7f) : _random.Next(0, 0xd7ff)));
        return text.ToString();
    }

    // Mostly the client's encoding; sometimes the raw text or a broken escape, as a careless client would send.
    private byte[] Encode(List<(string Name, string Value)> fields)
    {
        // A raw value can also change the field list: "a&b=1" sent unescaped arrives as two
        // fields. The query is lazy and draws as it runs, so it must be enumerated just once, as
        // Join does.
        var parts = fields.Select(f => _random.Next(8) == 0
            ? f.Name + "=" + f.Value + (_random.Next(2) == 0 ? "%E" : "")
            : Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value));
        return Encoding.UTF8.GetBytes(string.Join("&", parts));
    }

    private static string Shorten(string text) => text.Length <= 400 ? text : text[..400] + "...";
}

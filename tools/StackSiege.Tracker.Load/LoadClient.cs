/*
 * Plays one client in a loop that sends a request, waits for its answer and only then picks the
 * next, so its fields need no locking. RunAsync registers first, because the player id goes into
 * nearly all later posts, then draws the kind of each request by weight. Session keys move from
 * pending to delivered once a post counts as answered, and leave when ConfirmAsync sends them.
 * Requests go round the trackers through Next, and their outcomes land in the shared tally under
 * text keys that the final report matches by prefix.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace StackSiege.Tracker.Load;

/// <summary>
/// One game installation: registers, then reports as the GM client does (progress, session
/// records with resends and confirmations, attributes), with a share of the hostile posts the
/// tracker must shrug off, until the run's time or request budget ends.
/// </summary>
public sealed class LoadClient(int index, HttpClient http, IReadOnlyList<TrackerProcess> trackers, LoadTally tally, LoadOptions options, DateTime deadline)
{
    private int _sent;
    /// <summary>
    /// Each client gets a sequence of its own that a rerun with the same seed repeats, though
    /// replies and the deadline still influence which draws are made.
    /// </summary>
    private readonly Random _random = new(options.Seed + index);
    private readonly List<string> _pendingKeys = [];
    private readonly List<string> _deliveredKeys = [];
    private long _player;
    private int _level = 1;
    /// <summary>
    /// Rises by 30 for each new record, so a client does not repeat a key. Clients start 1,000,000
    /// apart, and the player id in front of the key separates them as well.
    /// </summary>
    private long _clock = 1_700_000_000 + index * 1_000_000L;

    private string Player => _player.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Registration is tallied but not charged to the request budget. Without a 200 answer that
    /// carries a playerId the client stops here, since it would have no player to report for.
    /// </summary>
    public async Task RunAsync()
    {
        var reply = await PostAsync("initialize", [("deviceId", "load-device-" + index.ToString(CultureInfo.InvariantCulture))]);
        if (reply is null || !reply.RootElement.TryGetProperty("playerId", out var id))
            return;
        _player = id.GetInt64();
        reply.Dispose();

        // The deadline is tested first, so a late client no longer adds to the count. Begin counts
        // the refused call too, so the count can pass the budget by up to one per client.
        while (DateTime.UtcNow < deadline && tally.Begin(options.MaxRequests))
        {
            // Each arm's share is its bound less the one before: 330 in 1,000 for progress, 300
            // for session data, 98 for hostile posts and 2 for the page. The using disposes the
            // reply and accepts null.
            var roll = _random.Next(1000);
            using var _ = roll switch
            {
                < 330 => await ProgressAsync(),
                < 630 => await SessionDataAsync(),
                < 730 => await ConfirmAsync(),
                < 780 => await PostAsync("performance", [("deviceModel", "Load " + (index % 7)), ("deviceOs", "Linux"), ("qualitySetting", "7"), ("initialFps", "40"), ("finalFps", "58")]),
                < 830 => await PostAsync("updateSession", [("playerId", Player), ("duration", "31"), ("rewardedWatched", "0"), ("interstitialWatched", "1"), ("bannerWatched", "2")]),
                < 880 => await PostAsync("updatePlayerAdvertiserId", [("playerId", Player), ("advertiserId", Guid.NewGuid().ToString())]),
                < 900 => await PostAsync("payment", [("playerId", Player), ("isSubscription", "0"), ("receipt", "r-" + _random.Next()), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")]),
                < 998 => await HostileAsync(),
                _ => await PageAsync(),
            };
        }
    }

    /// <summary>
    /// Sends one step, L001 at first. The level rises four times in five whatever the reply was;
    /// otherwise the next call repeats the step name, with a newly drawn duration.
    /// </summary>
    private async Task<JsonDocument?> ProgressAsync()
    {
        var step = "L" + _level.ToString("D3", CultureInfo.InvariantCulture);
        var record = "{\"stepName\":\"" + step + "\",\"stepCount\":1,\"stepDuration\":" + (30 + _random.Next(300)) + ",\"status\":1}";
        var reply = await PostAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[" + record + "]")]);
        // Now and then the reply "got lost" and the same record goes again.
        if (_random.Next(5) != 0)
            _level++;
        return reply;
    }

    /// <summary>
    /// Adds one or two keys and sends them with all that are still pending. If a post with key A
    /// counts as lost, the next one carries A again along with its new keys.
    /// </summary>
    private async Task<JsonDocument?> SessionDataAsync()
    {
        for (var n = 1 + _random.Next(2); n > 0; n--)
        {
            _clock += 30;
            _pendingKeys.Add(Player + "_" + _clock.ToString(CultureInfo.InvariantCulture));
        }

        // One draw serves the whole post, so a resent key may come with other impressions than the
        // first time.
        var impressions = _random.Next(4) == 0 ? "{\"impressionDataList\":[{\"n\":\"admob\",\"f\":\"banner\",\"c\":1,\"r\":0.02}]}" : "{}";
        var list = JsonSerializer.Serialize(new { impressionDataList = _pendingKeys.Select(k => new { k, d = 30, i = impressions }) });
        var reply = await PostAsync("updateSessionData", [("playerId", Player), ("sessionData", list)]);
        // A non-null reply means status 200, whatever its return code. One answered post in ten is
        // treated as lost, which leaves its keys pending.
        if (reply is not null && _random.Next(10) != 0)
        {
            _deliveredKeys.AddRange(_pendingKeys);
            _pendingKeys.Clear();
        }

        return reply;
    }

    /// <summary>
    /// With nothing delivered yet, the turn passes without a request although Begin has counted it.
    /// The keys are dropped after the post even if it failed, so a confirmation is not repeated.
    /// </summary>
    private async Task<JsonDocument?> ConfirmAsync()
    {
        if (_deliveredKeys.Count == 0)
            return null;
        var reply = await PostAsync("updateSessionDataSuccess", [("keys", string.Join(",", _deliveredKeys))]);
        _deliveredKeys.Clear();
        return reply;
    }

    /// <summary>
    /// The six cases are equally likely, and the last sends its oversized body only once in 20, or
    /// once in 120 hostile posts. The tag lets the report leave out connections closed on such a
    /// body.
    /// </summary>
    private Task<JsonDocument?> HostileAsync() => _random.Next(6) switch
    {
        0 => PostAsync("updateSession", [("playerId", Player), ("duration", "1")], secret: "wrong"),
        1 => PostAsync("updatePlayerProgress", [("playerId", Player), ("progress", "[{\"stepName\":\"L\\ud800\",\"stepCount\":1,\"stepDuration\":1,\"status\":1}]")]),
        2 => PostAsync("updateSessionData", [("playerId", Player), ("sessionData", "{\"impressionDataList\":[{\"k\":")]),
        3 => PostAsync("updatePlayerProgress", [("playerId", "999999999"), ("progress", "[]")]),
        4 => PostAsync("updateSessionData", [("playerId", Player), ("sessionData", SameKey(40))]),
        _ => _random.Next(20) == 0
            ? PostAsync("updateSessionData", [("playerId", Player), ("sessionData", new string('x', TrackerLimits.MaxBodyBytes + 1000))], tag: "oversized")
            : PostAsync("updatePlayerProgress", [("playerId", Player), ("progress", new string('[', 5000))]),
    };

    // The record layout that once doubled its stored text with every duplicate.
    private string SameKey(int count) => JsonSerializer.Serialize(new
    {
        impressionDataList = Enumerable.Range(0, count).Select(i => new
        {
            k = Player + "_1",
            d = 1,
            i = "{\"impressionDataList\":[{\"n\":\"n" + i + "\",\"f\":\"\",\"c\":1,\"r\":0}]}",
        }),
    });

    /// <summary>
    /// Returns null only to fit the switch in RunAsync. The "page " prefix keeps these results
    /// apart from the posts; the report looks for "page 5" among server errors.
    /// </summary>
    private async Task<JsonDocument?> PageAsync()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await http.GetAsync(Next().Root + "/");
            await response.Content.ReadAsStringAsync();
            tally.Add("page " + (int)response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
        catch (HttpRequestException e)
        {
            tally.Add("page transport error: " + e.HttpRequestError, watch.Elapsed.TotalMilliseconds);
        }

        return null;
    }

    // Each request to the next instance, starting from one of the client's own.
    private TrackerProcess Next() => trackers[(index + _sent++) % trackers.Count];

    /// <summary>
    /// Gives back the parsed reply for the caller to dispose, or null when the status is not 200 or
    /// the connection failed. The time covers reading and parsing the body.
    /// </summary>
    private async Task<JsonDocument?> PostAsync(string endpoint, (string Name, string Value)[] fields, string? secret = null, string tag = "")
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"),
            new("secretKey", secret ?? trackers[0].Secret),
            new("gameId", TrackerProcess.GameId.ToString(CultureInfo.InvariantCulture)),
        };
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var watch = Stopwatch.StartNew();
        try
        {
            using var content = new FormUrlEncodedContent(form);
            using var response = await http.PostAsync(Next().Root + "/tracker/" + endpoint, content);
            var text = await response.Content.ReadAsStringAsync();
            var status = (int)response.StatusCode;
            var reply = status == 200 ? JsonDocument.Parse(text) : null;
            // Yields keys such as "http 200 code 0", or "http 400 code -" where no reply was
            // parsed.
            var code = reply?.RootElement.GetProperty("ServerReturnCode").GetInt32().ToString(CultureInfo.InvariantCulture) ?? "-";
            tally.Add($"http {status} code {code}", watch.Elapsed.TotalMilliseconds);
            return reply;
        }
        catch (HttpRequestException e)
        {
            tally.Add($"transport error {tag}: {e.HttpRequestError}", watch.Elapsed.TotalMilliseconds);
            return null;
        }
    }
}

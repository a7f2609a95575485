using System.Globalization;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>The stored session records and their keys, without the reporter's sending around them.</summary>
public sealed class ZorGmSessionOutboxTests : IDisposable
{
    private readonly GmTestContext _gm = new();
    private readonly ZorGmSessionOutbox _outbox = new(new ZorLog("ZorGmSessionReporting", DebugLevels.Debug));

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void Delivered_records_leave_by_their_last_key_and_only_sent_keys_leave_by_confirmation()
    {
        // The key 7_1 appears twice on purpose, with durations 1 and 3, to show which of the two a
        // delivery removes.
        const string stored = "{\"impressionDataList\":[{\"k\":\"7_1\",\"d\":1,\"i\":\"{}\"},{\"k\":\"7_2\",\"d\":2,\"i\":\"{}\"},{\"k\":\"7_1\",\"d\":3,\"i\":\"{}\"},{\"k\":\"7_4\",\"d\":4,\"i\":\"{}\"}]}";
        _gm.Preferences.SetString(ZorGmSessionOutbox.SentImpressionDataKey, stored);
        _gm.Preferences.SetString(ZorGmSessionOutbox.UpdatedSessionDataKeysKey, "7_0");

        var pending = _outbox.ReadPending(out var text);
        Assert.Equal(stored, text);
        Assert.Equal(["7_1", "7_2", "7_1", "7_4"], ZorGmSessionOutbox.KeysOf(pending));

        // Each key takes out its last match: 7_1 removes the entry with duration 3 and 7_2 the one
        // with duration 2, leaving durations 1 and 4. Both keys are appended after the existing
        // 7_0.
        _outbox.MarkDelivered(["7_1", "7_2"]);
        Assert.Equal("{\"impressionDataList\":[{\"k\":\"7_1\",\"d\":1,\"i\":\"{}\"},{\"k\":\"7_4\",\"d\":4,\"i\":\"{}\"}]}",
            _gm.Preferences.GetString(ZorGmSessionOutbox.SentImpressionDataKey));
        Assert.Equal("7_0,7_1,7_2", _outbox.UnconfirmedKeys);

        // Delivering the older 7_1 empties the list, which is stored as "{}", and does not add the
        // key a second time.
        _outbox.MarkDelivered(["7_1", "7_4"]);
        Assert.Equal("{}", _gm.Preferences.GetString(ZorGmSessionOutbox.SentImpressionDataKey));

        _outbox.MarkConfirmed("7_0,7_1");
        Assert.Equal("7_2,7_4", _outbox.UnconfirmedKeys);
        _outbox.MarkConfirmed("7_2,7_4");
        Assert.False(_outbox.HasUnconfirmedKeys);
    }

    [Fact]
    public void An_unreadable_pending_list_is_reported_and_read_as_empty_without_touching_the_store()
    {
        // Cut off in the middle of an entry, so it cannot be parsed.
        const string damaged = "{\"impressionDataList\":[{\"k\":";
        _gm.Preferences.SetString(ZorGmSessionOutbox.SentImpressionDataKey, damaged);

        var pending = _outbox.ReadPending(out var text);

        Assert.Empty(pending.SentImpressionDataList);
        Assert.Equal(damaged, text);
        Assert.Equal(damaged, _gm.Preferences.GetString(ZorGmSessionOutbox.SentImpressionDataKey));
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Stored session data can NOT be read and is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_follow_the_server_clock_stay_unique_and_a_far_future_last_key_no_longer_pins_them()
    {
        ZorGm.PlayerId = 1;
        var now = new DateTimeOffset(ZorGm.ServerTimeNow).ToUnixTimeSeconds();
        string Key(long seconds) => "1_" + seconds.ToString(CultureInfo.InvariantCulture);

        // Two records made in the same server second.
        var pending = new SentSessionDataContainer();
        _outbox.Add(pending, 1, "{}");
        _outbox.Add(pending, 2, "{}");
        Assert.Equal([Key(now), Key(now + 1)], ZorGmSessionOutbox.KeysOf(pending));

        // A server clock that stepped back an hour across a restart: keys go on after the last one.
        _gm.Preferences.SetString(ZorGmSessionOutbox.LastSessionKeyTimeKey, (now + 3600).ToString(CultureInfo.InvariantCulture));
        pending = new SentSessionDataContainer();
        _outbox.Add(pending, 3, "{}");
        Assert.Equal([Key(now + 3601)], ZorGmSessionOutbox.KeysOf(pending));

        // A run that once saw a server time in 2100: the next keys follow the server's time again,
        // past the records still waiting under keys of this second.
        _gm.Preferences.SetString(ZorGmSessionOutbox.LastSessionKeyTimeKey, "4102444895");
        pending = new SentSessionDataContainer();
        pending.SentImpressionDataList.Add(new SentSessionData(Key(now), 4, "{}"));
        _gm.Preferences.SetString(ZorGmSessionOutbox.UpdatedSessionDataKeysKey, Key(now + 1));
        _outbox.Add(pending, 5, "{}");
        _outbox.Add(pending, 6, "{}");
        Assert.Equal([Key(now), Key(now + 2), Key(now + 3)], ZorGmSessionOutbox.KeysOf(pending));
        Assert.Equal((now + 3).ToString(CultureInfo.InvariantCulture), _gm.Preferences.GetString(ZorGmSessionOutbox.LastSessionKeyTimeKey));
    }
}

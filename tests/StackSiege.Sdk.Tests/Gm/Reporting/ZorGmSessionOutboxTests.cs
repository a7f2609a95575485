/*
 * Checks how the outbox moves session records through its two stored lists: pending records, which
 * leave once delivered, and the keys of delivered records, which leave once confirmed. The tests
 * write the preferences directly, call the outbox and compare the stored text, so the JSON form
 * and the key order are part of what is checked.
 */
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>The stored session records and their keys, without the reporter's sending around them.</summary>
[Collection(GmStaticCollection.Name)]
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
}

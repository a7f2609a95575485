using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm.SetAside;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// The keyed session records kept on the device: those not yet taken by the tracker, and the keys of
/// delivered ones not yet confirmed. Sending and retrying belong to the reporter; this only keeps the store.
/// </summary>
internal sealed class ZorGmSessionOutbox
{
    public const string SentImpressionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";

    /// <summary>Unix seconds of the newest key made; keeps keys unique when the server clock repeats or steps back.</summary>
    public const string LastSessionKeyTimeKey = "gmLastSessionDataKeyTime";

    private const string EmptyJson = "{}";

    /// <summary>How far ahead of the server's time a last key may stand and still hold the next one back.</summary>
    public const long MaxKeyLeadSeconds = 24 * 60 * 60;

    private readonly ZorLog _log;

    public ZorGmSessionOutbox(ZorLog log) => _log = log;

    /// <summary>False only when the stored pending text is the empty string; an absent key reads as "{}".</summary>
    public bool HasPendingText => PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson).Length > 0;

    /// <summary>Keys of delivered records awaiting confirmation, joined by ","; empty when there are none.</summary>
    public string UnconfirmedKeys => PlayerPrefs.GetString(UpdatedSessionDataKeysKey);

    public bool HasUnconfirmedKeys => UnconfirmedKeys.Length > 0;

    /// <summary>The pending list and its text exactly as stored, which is what goes on the wire when nothing is added.</summary>
    public SentSessionDataContainer ReadPending(out string text)
    {
        text = PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson);
        return Parse(text);
    }

    /// <summary>Adds a record under a new key to the list and stores it; returns the list's new text.</summary>
    public string Add(SentSessionDataContainer pending, int duration, string impressionText)
    {
        var key = MakeKey(pending);
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, impressionText), "");
        pending.SentImpressionDataList.Add(new SentSessionData(key, duration, impressionText));
        var text = JsonFieldSerializer.Serialize(pending);
        PlayerPrefs.SetString(SentImpressionDataKey, text);
        return text;
    }

    public int PendingCount => ReadPending(out _).SentImpressionDataList.Count;

    public static SentSessionDataContainer FirstOf(SentSessionDataContainer pending, int count)
    {
        var part = new SentSessionDataContainer();
        for (var i = 0; i < count && i < pending.SentImpressionDataList.Count; i++)
            part.SentImpressionDataList.Add(pending.SentImpressionDataList[i]);
        return part;
    }

    /// <summary>The records of a refused post that the tracker did not take leave the pending list for the set-aside one.</summary>
    public void SetAside(List<string> sentKeys, List<string> takenKeys, string reason)
    {
        var pending = Parse(PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson));
        var list = pending.SentImpressionDataList;
        var setAside = new List<string>();
        foreach (var key in sentKeys)
        {
            if (takenKeys.Contains(key))
                continue;
            var index = list.FindLastIndex(r => string.Equals(r.Key, key, StringComparison.Ordinal));
            if (index < 0)
                continue;
            setAside.Add(JsonFieldSerializer.Serialize(list[index]));
            list.RemoveAt(index);
        }
        SetAsideRecords.Add(_log, SetAsideRecords.SessionDataKey, "updateSessionData", reason, setAside);
        PlayerPrefs.SetString(SentImpressionDataKey, list.Count == 0 ? EmptyJson : JsonFieldSerializer.Serialize(pending));
    }

    /// <summary>Keys the tracker will not confirm are set aside; keys stored meanwhile still wait for theirs.</summary>
    public void SetAsideConfirmation(string sentKeys, string reason)
    {
        SetAsideRecords.Add(_log, SetAsideRecords.SessionDataKey, "updateSessionDataSuccess", reason, [sentKeys]);
        MarkConfirmed(sentKeys);
    }

    public static List<string> KeysOf(SentSessionDataContainer pending)
    {
        var keys = new List<string>(pending.SentImpressionDataList.Count);
        foreach (var record in pending.SentImpressionDataList)
            keys.Add(record.Key);
        return keys;
    }

    /// <summary>
    /// The tracker has taken these records: each leaves the pending list (the last one under its key, so a
    /// record added meanwhile under a repeated key stays) and its key waits for confirmation.
    /// </summary>
    public void MarkDelivered(List<string> keys)
    {
        var pending = Parse(PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson));
        var list = pending.SentImpressionDataList;
        foreach (var key in keys)
        {
            var index = list.FindLastIndex(r => string.Equals(r.Key, key, StringComparison.Ordinal));
            if (index >= 0)
                list.RemoveAt(index);
        }
        PlayerPrefs.SetString(SentImpressionDataKey, list.Count == 0 ? EmptyJson : JsonFieldSerializer.Serialize(pending));

        var storedKeys = PlayerPrefs.GetString(UpdatedSessionDataKeysKey);
        var joined = string.Join(",", keys);
        PlayerPrefs.SetString(UpdatedSessionDataKeysKey, storedKeys.Length == 0 ? joined : storedKeys + "," + joined);
    }

    /// <summary>Only what was sent leaves the store; keys appended meanwhile still need their confirmation.</summary>
    public void MarkConfirmed(string sentKeys) =>
        PlayerPrefs.SetString(UpdatedSessionDataKeysKey, RemoveKeys(PlayerPrefs.GetString(UpdatedSessionDataKeysKey), sentKeys));

    private static string RemoveKeys(string stored, string sent)
    {
        var sentKeys = new HashSet<string>(sent.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var left = new List<string>();
        foreach (var key in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!sentKeys.Contains(key))
                left.Add(key);
        }
        return string.Join(",", left);
    }

    /// <summary>
    /// Player id, "_" and the server's Unix seconds. A second already used (two records within one
    /// second, or a server clock that stepped back across a restart) moves on to the next unused one:
    /// the tracker takes a repeated key for a resend and would drop the new record. A last key far
    /// ahead of the server's time (a clock that was wrong once) no longer holds keys back; the keys
    /// still waiting in the store keep the new one unique.
    /// </summary>
    private string MakeKey(SentSessionDataContainer pending)
    {
        var now = new DateTimeOffset(DateTime.SpecifyKind(ZorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        var seconds = now;
        if (long.TryParse(PlayerPrefs.GetString(LastSessionKeyTimeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) &&
            seconds <= last && last - now <= MaxKeyLeadSeconds)
        {
            seconds = last + 1;
        }
        var prefix = ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_";
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in pending.SentImpressionDataList)
            used.Add(record.Key);
        foreach (var key in UnconfirmedKeys.Split(',', StringSplitOptions.RemoveEmptyEntries))
            used.Add(key);
        while (used.Contains(prefix + seconds.ToString(CultureInfo.InvariantCulture)))
            seconds++;
        PlayerPrefs.SetString(LastSessionKeyTimeKey, seconds.ToString(CultureInfo.InvariantCulture));
        return prefix + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private SentSessionDataContainer Parse(string text)
    {
        if (text.Length == 0 || text == EmptyJson)
            return new SentSessionDataContainer();
        try
        {
            var container = JsonFieldSerializer.Deserialize<SentSessionDataContainer>(text);
            container.SentImpressionDataList.RemoveAll(r => r is null);
            return container;
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            _log.Error("Stored session data can NOT be read and is dropped: " + e.Message + "\n" + text, "ReadPending");
            return new SentSessionDataContainer();
        }
    }
}

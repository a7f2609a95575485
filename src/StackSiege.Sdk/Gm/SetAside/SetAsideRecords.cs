using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm.SetAside;

/// <summary>
/// Records the tracker refused as malformed (or as too large on their own) are kept here, under a
/// preferences key of their own per kind, instead of being resent forever or dropped unseen.
/// Nothing in the client reads them back; <c>save show</c> lists them.
/// </summary>
public static class SetAsideRecords
{
    public const string ProgressKey = "gmSetAsidePlayerProgress";
    public const string SessionDataKey = "gmSetAsideSessionData";
    public const string AttributesKey = "gmSetAsideAttributes";

    public static readonly IReadOnlyList<string> Keys = [ProgressKey, SessionDataKey, AttributesKey];

    /// <summary>Stores the records and logs the one error line that names the reason.</summary>
    internal static void Add(ZorLog log, string key, string endpoint, string reason, IReadOnlyList<string> records)
    {
        if (records.Count == 0)
            return;
        if (!TryRead(PlayerPrefs.GetString(key), out var list))
        {
            // The damaged text stays for whoever looks; these records are not lost unseen either.
            log.Error(string.Format(CultureInfo.InvariantCulture, "{0} record(s) for {1} refused ({2}) could not be set aside, \"{3}\" is unreadable: {4}",
                records.Count, endpoint, reason, key, ReplyText.ForLog(string.Join(" ", records))), "");
            return;
        }
        foreach (var record in records)
            list.records.Add(new SetAsideRecord { endpoint = endpoint, reason = reason, record = record });
        PlayerPrefs.SetString(key, JsonFieldSerializer.Serialize(list));
        PlayerPrefs.Save();
        log.Error(string.Format(CultureInfo.InvariantCulture, "{0} record(s) for {1} set aside under \"{2}\", the tracker refused them: {3}",
            records.Count, endpoint, key, reason), "");
    }

    /// <summary>Every set-aside record of a store, oldest first per kind; a stored text that cannot be read is named as such.</summary>
    public static IReadOnlyList<string> Describe(IPreferences preferences)
    {
        var lines = new List<string>();
        foreach (var key in Keys)
        {
            if (!preferences.HasKey(key))
                continue;
            SetAsideRecordList list;
            try
            {
                list = JsonFieldSerializer.Deserialize<SetAsideRecordList>(preferences.GetString(key));
            }
            catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                lines.Add(key + ": unreadable (" + e.Message + ")");
                continue;
            }
            foreach (var record in list.records)
            {
                if (record is not null)
                    lines.Add(record.endpoint + ": " + record.record + " (" + record.reason + ")");
            }
        }
        return lines;
    }

    private static bool TryRead(string text, out SetAsideRecordList list)
    {
        list = new SetAsideRecordList();
        if (text.Length == 0)
            return true;
        try
        {
            list = JsonFieldSerializer.Deserialize<SetAsideRecordList>(text);
            list.records.RemoveAll(r => r is null);
            return true;
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }
}

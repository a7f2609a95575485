using System.Text.Encodings.Web;
using System.Text.Json;

namespace StackSiege.Tracker;

/// <summary>
/// The records of one key within one post, folded into one. Keys are made to the second, so two
/// records made within one second share a key: in one post both count (seconds and impressions
/// add up); a later post with the key is a resend. Each distinct impression text is kept once, so
/// the stored text grows with what was sent, never faster.
/// </summary>
internal sealed class SessionRecordBuilder
{
    private static readonly JsonSerializerOptions TextListOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _key;
    private readonly List<string> _texts = [];
    private readonly HashSet<string> _seenTexts = new(StringComparer.Ordinal);
    private readonly List<Impression> _impressions = [];
    private long _duration;

    public SessionRecordBuilder(NewSessionRecord first)
    {
        _key = first.Key;
        Add(first);
    }

    public void Add(NewSessionRecord record)
    {
        _duration = Math.Min(_duration + record.Duration, int.MaxValue);
        if (_seenTexts.Add(record.ImpressionData))
            _texts.Add(record.ImpressionData);
        _impressions.AddRange(record.Impressions);
    }

    /// <summary>One text stays as sent; several become a JSON array of the texts.</summary>
    public NewSessionRecord Build() => new(
        _key,
        (int)_duration,
        _texts.Count == 1 ? _texts[0] : JsonSerializer.Serialize(_texts, TextListOptions),
        _impressions);
}

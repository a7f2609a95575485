/*
 * Builds random reply bodies for tests of how a client copes with bad answers. Next draws one of
 * twelve equally likely cases: six are an Envelope, the rest damage, nest or enlarge JSON or give
 * plain text. MemberValue and Value fill the members, and Quote turns text into a JSON string. All
 * draws share one Random, so adding or moving a draw shifts the bodies that follow it.
 */
using System.Globalization;
using System.Text;
using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>
/// Reply bodies a misbehaving tracker or proxy might send: valid and broken JSON, huge texts, nesting
/// past the reader's limit, members of the wrong type and every shape of "ServerReturnCode".
/// The same seed gives the same bodies.
/// </summary>
public sealed class ReplyBodyGenerator(int seed)
{
    /// <summary>
    /// Raw JSON fragments, pasted in without Quote, so the inner quotes decide the type: the first
    /// entry is a number, the second a string.
    /// </summary>
    private static readonly string[] ReturnCodes =
    [
        "0", "\"0\"", "0.0", "\" 0 \"", "\"+0\"", "-0", "1", "-1", "3", "\"abc\"", "null", "true", "false", "[]", "{}",
        "1e400", "-1e400", "99999999999999999999", "2147483648", "\"\"", "0.5", "\"0x0\"", "\"\\u0030\"",
    ];

    /// <summary>
    /// Plain names, escaped by Quote on use. Envelope may draw ServerReturnCode from here too, so a
    /// body can hold that member twice.
    /// </summary>
    private static readonly string[] MemberNames =
    [
        "ServerReturnCode", "playerId", "abTestId", "abTestGroup", "gameSettings", "serverTime", "settings", "qualitySetting",
        "paymentId", "Keys", "message", "trackProgress", "minClientVersion", "", "\u00e9\u4e2d", "ServerReturnCode ",
    ];

    private readonly Random _random = new(seed);

    /// <summary>A body; <paramref name="maxHuge"/> bounds the length of the occasional huge text.</summary>
    public string Next(int maxHuge = 256 * 1024) => _random.Next(12) switch
    {
        0 or 1 or 2 => Envelope(),
        3 => Broken(Envelope()),
        4 => RandomText(_random.Next(0, 64)),
        5 => Deep(JsonReader.MaxDepth + 1 + _random.Next(200)),
        6 => Huge(maxHuge),
        7 => Value(3),
        8 => "{\"ServerReturnCode\":0" + Broken(",\"playerId\":5}"),
        _ => Envelope(),
    };

    /// <summary>An object envelope whose members may all have the wrong type.</summary>
    public string Envelope()
    {
        var sb = new StringBuilder("{");
        var members = _random.Next(0, 8);
        // One envelope in four skips this leading code. The comma depends on members because the
        // loop writes commas only between its own entries.
        if (_random.Next(4) != 0)
            sb.Append("\"ServerReturnCode\":").Append(ReturnCodes[_random.Next(ReturnCodes.Length)]).Append(members > 0 ? "," : "");
        for (int i = 0; i < members; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(Quote(MemberNames[_random.Next(MemberNames.Length)])).Append(':').Append(MemberValue());
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Case 2 nests envelopes with no depth limit, yet dies out: an envelope averages 3.5 members
    /// and one in ten nests another, about 0.35 each.
    /// </summary>
    private string MemberValue() => _random.Next(10) switch
    {
        0 => _random.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture),
        1 => (_random.NextDouble() * 1e6).ToString("R", CultureInfo.InvariantCulture),
        // JSON held in a string, as "gameSettings" and "settings" are; sometimes broken.
        2 => Quote(_random.Next(2) == 0 ? Envelope() : Broken(Envelope())),
        3 => Quote(Deep(JsonReader.MaxDepth + 5)),
        4 => ReturnCodes[_random.Next(ReturnCodes.Length)],
        _ => Value(2),
    };

    /// <summary>
    /// At depth 0 only the six scalar kinds can be drawn, which ends the recursion; Value(3) nests
    /// at most three containers.
    /// </summary>
    private string Value(int depth)
    {
        var kind = depth <= 0 ? _random.Next(6) : _random.Next(8);
        switch (kind)
        {
            case 0: return "null";
            case 1: return _random.Next(2) == 0 ? "true" : "false";
            case 2: return _random.Next(-5, 100000).ToString(CultureInfo.InvariantCulture);
            case 3: return (_random.NextDouble() * 100 - 50).ToString("R", CultureInfo.InvariantCulture);
            case 4: return Quote(RandomText(_random.Next(0, 24)));
            case 5: return "\"\\ud800\"";
            case 6:
            {
                var n = _random.Next(0, 4);
                var items = new string[n];
                for (int i = 0; i < n; i++)
                    items[i] = Value(depth - 1);
                return "[" + string.Join(",", items) + "]";
            }
            default:
            {
                var n = _random.Next(0, 4);
                var items = new string[n];
                for (int i = 0; i < n; i++)
                    items[i] = Quote(MemberNames[_random.Next(MemberNames.Length)]) + ":" + Value(depth - 1);
                return "{" + string.Join(",", items) + "}";
            }
        }
    }

    /// <summary>
    /// The result may still be valid JSON: swapping quotes leaves {} unchanged, and a character
    /// inserted within a string can be harmless. The cut drops at least the last character and may
    /// leave nothing.
    /// </summary>
    private string Broken(string json)
    {
        if (json.Length == 0)
            return "{";
        return _random.Next(4) switch
        {
            0 => json[.._random.Next(json.Length)],
            1 => json.Insert(_random.Next(json.Length), RandomText(1)),
            2 => json + json,
            _ => json.Replace('"', '\''),
        };
    }

    /// <summary>
    /// Brackets balance, so depth is the only obstacle: Deep(2) gives [[0]] or {"a":{"a":0}}. The
    /// capacity fits the longer form, six characters per level.
    /// </summary>
    private string Deep(int depth)
    {
        var open = _random.Next(2) == 0 ? "[" : "{\"a\":";
        var close = open == "[" ? "]" : "}";
        var sb = new StringBuilder(depth * 6 + 4);
        for (int i = 0; i < depth; i++)
            sb.Append(open);
        sb.Append('0');
        for (int i = 0; i < depth; i++)
            sb.Append(close);
        return sb.ToString();
    }

    /// <summary>
    /// maxHuge bounds the filler alone, without the JSON around it: 65536 gives 16384 to 65535
    /// letters.
    /// </summary>
    private string Huge(int maxHuge)
    {
        var length = _random.Next(maxHuge / 4, maxHuge);
        var filler = new string((char)('a' + _random.Next(26)), length);
        return _random.Next(3) switch
        {
            0 => "{\"ServerReturnCode\":0,\"message\":\"" + filler + "\"}",
            1 => "{\"ServerReturnCode\":\"" + filler + "\"}",
            _ => filler,
        };
    }

    /// <summary>
    /// The exclusive upper bound lies below 0xD800, where surrogates begin, so no half pair
    /// appears; control characters and quotes can.
    /// </summary>
    private string RandomText(int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = (char)_random.Next(0, 0xD7FF);
        return new string(chars);
    }

    private static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            if (c is '"' or '\\')
                sb.Append('\\').Append(c);
            else if (c < ' ')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}

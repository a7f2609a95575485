using System.Globalization;
using System.Text.Json;

namespace StackSiege.Tracker;

/// <summary>Reads the endpoints' own fields strictly, in the forms the client writes them.</summary>
internal static class FormFields
{
    /// <summary>
    /// Nesting deeper than 32 levels fails the parse and so becomes an ordinary refusal in Json.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// Only a missing field is refused here; an empty one passes, which is why NonEmpty exists.
    /// </summary>
    public static string Present(TrackerRequest request, string name) =>
        request[name] ?? throw Malformed($"\"{name}\" is missing.");

    public static string NonEmpty(TrackerRequest request, string name)
    {
        var value = Present(request, name);
        return value.Length > 0 ? value : throw Malformed($"\"{name}\" is empty.");
    }

    public static int Int(TrackerRequest request, string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Present(request, name);
        // Only digits and a leading sign are taken, whatever the machine's culture: "-5" parses,
        // while " 5", "1,000" and "5.0" are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Malformed($"\"{name}\" must be a whole number, not \"{Shorten(text)}\".");
        if (value < min || value > max)
            throw Malformed($"\"{name}\" must be within {min}..{max}, not {value}.");
        return value;
    }

    public static bool Flag(TrackerRequest request, string name) => Present(request, name) switch
    {
        "1" => true,
        "0" => false,
        var other => throw Malformed($"\"{name}\" must be 1 or 0, not \"{Shorten(other)}\"."),
    };

    /// <summary>The sender's player id; it must be one this tracker handed out at initialization.</summary>
    public static long PlayerId(TrackerRequest request, RequestStore store)
    {
        var text = Present(request, "playerId");
        // NumberStyles.None allows digits only, so "+7" and "-7" fail the parse and "0" fails the
        // second test.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var playerId) || playerId <= 0)
            throw Malformed($"\"playerId\" must be a positive whole number, not \"{Shorten(text)}\".");
        // An unknown player gets its own code, so the reply differs from that for a malformed id.
        if (!store.PlayerExists(playerId))
            throw new RefusedRequestException(TrackerReturnCodes.UnknownPlayer, $"No player {playerId}; initialize first.");
        return playerId;
    }

    /// <summary>
    /// The caller owns the document and must dispose it; elements taken from it are unusable
    /// afterwards.
    /// </summary>
    public static JsonDocument Json(string text, string what)
    {
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw Malformed($"{what} is not JSON: {e.Message}");
        }
    }

    /// <summary>Refuses more records than one post may carry, before any is read.</summary>
    public static void CheckRecordCount(int count, string what)
    {
        if (count > TrackerLimits.MaxRecordsPerRequest)
            throw new RefusedRequestException(TrackerReturnCodes.TooLarge, $"{what} carries {count} records; one post may carry {TrackerLimits.MaxRecordsPerRequest}.");
    }

    /// <summary>
    /// Looks a member up. JSON lets a string escape half a surrogate pair ("\ud800"), which is no
    /// text at all; reading one throws, so here it becomes a refusal of the record that holds it.
    /// </summary>
    public static bool Member(JsonElement record, string member, out JsonElement value)
    {
        try
        {
            return record.TryGetProperty(member, out value);
        }
        catch (InvalidOperationException)
        {
            throw NotText(member);
        }
    }

    public static string String(JsonElement record, string member)
    {
        if (!Member(record, member, out var value) || value.ValueKind != JsonValueKind.String)
            throw Malformed($"\"{member}\" must be a string.");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw NotText(member);
        }

        // Text columns of a database server hold no NUL; no store keeps one, so both answer alike.
        return text.Contains('\0', StringComparison.Ordinal) ? throw Malformed($"\"{member}\" holds a NUL character.") : text;
    }

    public static int Int(JsonElement record, string member, int min = int.MinValue, int max = int.MaxValue)
    {
        // TryGetInt32 fails for fractions and for numbers beyond the int range, so 1.5 and
        // 3000000000 are refused, not rounded or wrapped.
        if (!Member(record, member, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw Malformed($"\"{member}\" must be a whole number.");
        if (number < min || number > max)
            throw Malformed($"\"{member}\" must be within {min}..{max}, not {number}.");
        return number;
    }

    public static double Number(JsonElement record, string member)
    {
        // A literal such as 1e999 can parse to infinity, so finiteness is tested separately.
        if (!Member(record, member, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw Malformed($"\"{member}\" must be a number.");
        return number;
    }

    public static RefusedRequestException Malformed(string message) => new(TrackerReturnCodes.BadRequest, message);

    private static RefusedRequestException NotText(string member) =>
        Malformed($"\"{member}\" (or a member beside it) holds an escaped lone UTF-16 surrogate, which is not text.");

    // Echoing a whole huge field back would only bloat the reply.
    public static void CheckNameLength(string value, string name)
    {
        if (value.Length > TrackerLimits.MaxNameChars)
            throw Malformed($"\"{name}\" is {value.Length} characters long; at most {TrackerLimits.MaxNameChars} are taken.");
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

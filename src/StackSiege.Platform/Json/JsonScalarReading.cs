/*
 * Gives the field converters one lenient way to read numbers and one wording for refusals.
 * TryReadNumber tries a long first and a double second; Mismatch and Describe turn the token under
 * the reader into message text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StackSiege.Platform.Json;

/// <summary>How the serializer's converters read loosely typed scalars and word their refusals.</summary>
internal static class JsonScalarReading
{
    /// <summary>The JSON number or numeric string under the reader, as a long when whole, else a double.</summary>
    public static bool TryReadNumber(ref Utf8JsonReader reader, out long whole, out double fraction, out bool isWhole)
    {
        whole = 0;
        fraction = 0;
        isWhole = false;
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Fails for 42.0 as well as for values beyond a long; both go on as a double with
            // isWhole false, and the integer converter then checks for a real fraction.
            if (reader.TryGetInt64(out whole))
            {
                isWhole = true;
                return true;
            }

            return reader.TryGetDouble(out fraction) && double.IsFinite(fraction);
        }

        if (reader.TokenType != JsonTokenType.String)
            return false;
        var text = reader.GetString()!;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out whole))
        {
            isWhole = true;
            return true;
        }

        // Unlike the number branch, this can yield NaN or infinity. The integer converter refuses
        // both: NaN fails its floor test and infinity overflows in Fit.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out fraction);
    }

    public static JsonException Mismatch(string expected, ref Utf8JsonReader reader) =>
        new($"expected {expected}, found {Describe(ref reader)}");

    /// <summary>
    /// Numbers appear as spelled in the input, so 300 read into a byte gives "300 does not fit
    /// Byte".
    /// </summary>
    public static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => Quoted(reader.GetString()!),
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => reader.TokenType.ToString(),
    };

    private static string Quoted(string s) => $"the string \"{(s.Length > 40 ? s[..40] + "..." : s)}\"";
}

/*
 * Reads a float or double from a JSON number, a numeric string or null (taken as 0), and writes it
 * as raw text spelled by JsonText.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>
/// Floats and doubles, invariantly. Whole values keep a ".0" (0.0, 2.0); NaN and the infinities, which
/// JSON cannot hold, travel as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal sealed class JsonFloatingFieldConverter<T> : JsonConverter<T>
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    /// <summary>
    /// Chooses the width for the shortest digits: 0.1f widened to double would print as
    /// 0.10000000149011612, not 0.1.
    /// </summary>
    private static readonly bool Single = typeof(T) == typeof(float);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return default;
        if (reader.TokenType == JsonTokenType.Number)
            return T.CreateChecked(reader.GetDouble());
        // Also takes back the non-finite strings that Write produces, besides quoted numbers such
        // as "1.5".
        if (reader.TokenType == JsonTokenType.String &&
            double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            return T.CreateChecked(parsed);
        }
        throw JsonScalarReading.Mismatch("a number", ref reader);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        var d = double.CreateChecked(value);
        var text = double.IsFinite(d)
            ? JsonText.Floating(d, Single)
            : JsonText.String(d.ToString(CultureInfo.InvariantCulture));
        // Raw, because WriteNumberValue would spell 2.0 as 2 and lose the ".0".
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}

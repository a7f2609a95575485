/*
 * Reads an enum from a member name or a whole number, with null as the zero value, and writes its
 * number. Names are tried first, then JsonScalarReading's number reading.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>Enumerations are written as their number; a member's name reads as well.</summary>
internal sealed class JsonEnumFieldConverter<T> : JsonConverter<T>
    where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return default;
        // Case must match; TryParse also takes digits in a string, such as "3".
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), ignoreCase: false, out var named))
            return named;
        if (!JsonScalarReading.TryReadNumber(ref reader, out var whole, out var fraction, out var isWhole))
            throw JsonScalarReading.Mismatch("a number", ref reader);
        if (!isWhole)
        {
            // A fractional reading of 3.0 passes and becomes 3, while 2.5 and NaN are refused.
            if (Math.Floor(fraction) != fraction || fraction is < long.MinValue or > long.MaxValue)
                throw new JsonException($"{fraction.ToString(CultureInfo.InvariantCulture)} is not a whole number");
            whole = (long)fraction;
        }

        // Enum.ToObject does not check for a defined member, so unknown numbers are kept.
        return (T)Enum.ToObject(typeof(T), whole);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
}

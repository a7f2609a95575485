/*
 * Reads a decimal directly from a number token where it can, else through JsonScalarReading's
 * number reading, and writes it as raw invariant digits.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>Decimals in invariant digits.</summary>
internal sealed class JsonDecimalFieldConverter : JsonConverter<decimal>
{
    public override decimal Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return default;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var exact))
            return exact;
        if (!JsonScalarReading.TryReadNumber(ref reader, out var whole, out var fraction, out var isWhole))
            throw JsonScalarReading.Mismatch("a number", ref reader);
        try
        {
            // The cast throws for NaN, infinities and magnitudes beyond about 7.9E28; the catch
            // turns that into a JsonException.
            return isWhole ? whole : (decimal)fraction;
        }
        catch (OverflowException)
        {
            throw new JsonException($"{JsonScalarReading.Describe(ref reader)} does not fit Decimal");
        }
    }

    /// <summary>
    /// The invariant culture keeps the separator a point; a comma would corrupt the output, since
    /// validation is skipped.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, decimal value, JsonSerializerOptions options) =>
        writer.WriteRawValue(value.ToString(CultureInfo.InvariantCulture), skipInputValidation: true);
}

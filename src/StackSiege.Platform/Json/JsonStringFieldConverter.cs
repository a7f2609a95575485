/*
 * Reads a text from any scalar token and writes it through JsonText, which does the quoting and
 * escaping in place of the writer.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>Texts: an absent one is written as ""; numbers and booleans read as their text form.</summary>
internal sealed class JsonStringFieldConverter : JsonConverter<string>
{
    /// <summary>
    /// Without this the serializer would handle null itself, and Write could not turn it into "".
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// Numbers are reformatted, not copied: 1.50 reads as "1.5" and 42.0 as "42". Objects and
    /// arrays are refused.
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        JsonTokenType.Number => reader.TryGetInt64(out var whole)
            ? whole.ToString(CultureInfo.InvariantCulture)
            : reader.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        _ => throw JsonScalarReading.Mismatch("a string", ref reader),
    };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteRawValue(JsonText.String(value ?? string.Empty), skipInputValidation: true);
}

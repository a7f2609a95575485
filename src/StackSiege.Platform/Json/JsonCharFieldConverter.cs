/*
 * Reads a one-character string, or null as the zero character, and writes the character as string
 * text built by JsonText.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>A character travels as a one-character string.</summary>
internal sealed class JsonCharFieldConverter : JsonConverter<char>
{
    public override char Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return default;
        // Length counts UTF-16 units, so an emoji stored as a surrogate pair has length 2 and is
        // refused.
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: 1 } one)
            return one[0];
        throw JsonScalarReading.Mismatch("a one-character string", ref reader);
    }

    public override void Write(Utf8JsonWriter writer, char value, JsonSerializerOptions options) =>
        writer.WriteRawValue(JsonText.String(value.ToString()), skipInputValidation: true);
}

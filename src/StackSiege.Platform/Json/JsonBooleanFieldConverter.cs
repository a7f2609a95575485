/*
 * Reads true, false and null tokens, null as false, plus strings that bool.TryParse accepts, which
 * ignores case and surrounding white space. Any other token, numbers included, ends in the
 * exception JsonScalarReading builds.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>Booleans; "True" and "False" in a string read too.</summary>
internal sealed class JsonBooleanFieldConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        JsonTokenType.Null => false,
        JsonTokenType.String when bool.TryParse(reader.GetString(), out var parsed) => parsed,
        _ => throw JsonScalarReading.Mismatch("a boolean", ref reader),
    };

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}

/*
 * Accepts enum types and builds the matching closed converter by reflection through its
 * parameterless constructor, so one registration in JsonFieldSerializer's options covers every
 * enum.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>Makes a <see cref="JsonEnumFieldConverter{T}"/> for each enumeration.</summary>
internal sealed class JsonEnumFieldConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(JsonEnumFieldConverter<>).MakeGenericType(typeToConvert))!;
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace StackSiege.Platform.Json;

/// <summary>
/// Integers of any width. A whole number written with a fraction (42.0) or in a string reads; a real
/// fraction or a value outside the type is refused, since dropping or wrapping it would change it.
/// </summary>
internal sealed class JsonIntegerFieldConverter<T> : JsonConverter<T>
    where T : struct, IBinaryInteger<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return default;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out var large) && large > long.MaxValue)
            return Fit(large, ref reader);
        if (!JsonScalarReading.TryReadNumber(ref reader, out var whole, out var fraction, out var isWhole))
            throw JsonScalarReading.Mismatch("a number", ref reader);
        if (isWhole)
            return Fit(whole, ref reader);
        if (Math.Floor(fraction) != fraction)
            throw new JsonException($"{fraction.ToString(CultureInfo.InvariantCulture)} is not a whole number");
        return Fit(fraction, ref reader);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(decimal.CreateTruncating(value));

    private static T Fit<TFrom>(TFrom value, ref Utf8JsonReader reader)
        where TFrom : INumberBase<TFrom>
    {
        try
        {
            return T.CreateChecked(value);
        }
        catch (OverflowException)
        {
            throw new JsonException($"{JsonScalarReading.Describe(ref reader)} does not fit {typeof(T).Name}");
        }
    }
}

namespace StackSiege.Platform.Json;

/// <summary>
/// The JSON reader. Objects become <see cref="Dictionary{TKey,TValue}"/> of string to value, arrays
/// <see cref="List{T}"/>, numbers without a fraction or exponent <see cref="long"/>, other numbers
/// <see cref="double"/>, and strings, booleans and null as themselves. Independent of the current culture.
/// </summary>
public static class JsonReader
{
    /// <summary>Deeper nesting than this is refused instead of exhausting the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>Reads one JSON value; throws <see cref="JsonFormatException"/> on anything malformed.</summary>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new JsonParser(text).ParseDocument();
    }

    /// <summary>Reads one JSON value; false (and a null value) for null or malformed text.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (text is null)
            return false;
        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonFormatException)
        {
            return false;
        }
    }
}

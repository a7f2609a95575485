using System.Text;
using System.Text.Json;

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
        var start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        var bytes = Encoding.UTF8.GetBytes(text, start, text.Length - start);
        try
        {
            return Build(bytes);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("Malformed JSON: " + Reason(e.Message), e.BytePositionInLine ?? -1);
        }
        catch (InvalidOperationException e)
        {
            // A string whose escapes make no valid text (a lone surrogate) cannot be handed on.
            throw new JsonFormatException("Malformed JSON: " + e.Message);
        }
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

    // Iterative, so the depth limit and not the stack decides how deep a text may nest.
    private static object? Build(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        var open = new List<object>();
        object? root = null;
        string? name = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    if (reader.CurrentDepth >= MaxDepth)
                        throw new JsonFormatException($"Malformed JSON: nesting deeper than {MaxDepth} levels", reader.TokenStartIndex);
                    object container = reader.TokenType == JsonTokenType.StartObject
                        ? new Dictionary<string, object?>(StringComparer.Ordinal)
                        : new List<object?>();
                    Add(open, ref root, name, container);
                    open.Add(container);
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.RemoveAt(open.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    name = reader.GetString();
                    break;
                case JsonTokenType.String:
                    Add(open, ref root, name, reader.GetString());
                    break;
                case JsonTokenType.Number:
                    Add(open, ref root, name, ReadNumber(ref reader));
                    break;
                case JsonTokenType.True:
                    Add(open, ref root, name, true);
                    break;
                case JsonTokenType.False:
                    Add(open, ref root, name, false);
                    break;
                case JsonTokenType.Null:
                    Add(open, ref root, name, null);
                    break;
            }
        }

        return root;
    }

    private static void Add(List<object> open, ref object? root, string? name, object? value)
    {
        if (open.Count == 0)
            root = value;
        else if (open[^1] is Dictionary<string, object?> map)
            map[name!] = value; // a later duplicate member wins
        else
            ((List<object?>)open[^1]).Add(value);
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        var isInteger = reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (isInteger && reader.TryGetInt64(out var whole))
            return whole;
        // Integers beyond 64 bits fall back to a double rather than failing the whole reply.
        if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new JsonFormatException("Malformed JSON: number out of range", reader.TokenStartIndex);
        return d;
    }

    // The reader's own message without its trailing position, which the exception carries.
    private static string Reason(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '|', '.');
    }
}

/*
 * Walks a tree of values recursively and appends each one to a shared StringBuilder. Append
 * chooses the JSON form from the runtime type, leaves strings and floating-point numbers to
 * JsonText, and calls itself for the contents of dictionaries and sequences.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace StackSiege.Platform.Json;

/// <summary>
/// Writes what <see cref="JsonReader"/> gives back as compact JSON text, so an object or array read
/// from a reply can be handed on (or stored) as the JSON it was.
/// </summary>
public static class JsonValueWriter
{
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        Append(sb, value, 0);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object? value, int depth)
    {
        // The root has depth 0, so a scalar inside 256 nested containers has depth 256 and still
        // passes, which covers the deepest tree the reader returns. A cycle ends here instead of
        // overflowing the stack.
        if (depth > JsonReader.MaxDepth)
            throw new InvalidOperationException($"Values nested deeper than {JsonReader.MaxDepth} levels; is there a cycle?");
        // The order matters: strings and dictionaries are also IEnumerable, and doubles and floats
        // are also IFormattable, so the narrower cases must come first.
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                JsonText.AppendString(sb, s);
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            // Keeps the ".0", so 2.0 reads back as a double and not as a long.
            case double d when double.IsFinite(d):
                sb.Append(JsonText.Floating(d, single: false));
                break;
            case float f when float.IsFinite(f):
                sb.Append(JsonText.Floating(f, single: true));
                break;
            // Only NaN and the infinities get this far; they have no JSON number form and are
            // written as strings.
            case double or float:
                JsonText.AppendString(sb, ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case IDictionary map:
                sb.Append('{');
                var firstMember = true;
                // Enumerating through the non-generic IDictionary yields DictionaryEntry items,
                // whatever the key and value types are.
                foreach (DictionaryEntry entry in map)
                {
                    if (!firstMember)
                        sb.Append(',');
                    firstMember = false;
                    JsonText.AppendString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    sb.Append(':');
                    Append(sb, entry.Value, depth + 1);
                }

                sb.Append('}');
                break;
            case IEnumerable items:
                sb.Append('[');
                var firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem)
                        sb.Append(',');
                    firstItem = false;
                    Append(sb, item, depth + 1);
                }

                sb.Append(']');
                break;
            // Longs, other integers and decimals arrive here and are written unquoted, in the
            // invariant culture.
            case IFormattable number:
                sb.Append(number.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                JsonText.AppendString(sb, value.ToString() ?? string.Empty);
                break;
        }
    }
}

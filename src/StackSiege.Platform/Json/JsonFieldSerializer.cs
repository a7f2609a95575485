using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace StackSiege.Platform.Json;

/// <summary>
/// Writes and reads records by their field names: public instance fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, base class first, in declared order, without whitespace.
/// Supported field types: strings, booleans, chars, integers, floats, decimals, enums (as their
/// number), one-dimensional arrays and <see cref="List{T}"/> of supported types, and nested records
/// (any other class or struct outside the System namespaces). Fields of other types (dictionaries,
/// interfaces, delegates, read-only fields) are not part of the form.
/// Absent texts are written as "" and absent lists as [], so stored forms keep a fixed shape; an
/// absent nested record is written as null. Whole floats keep a ".0"
/// (0.0, 2.0); NaN and the infinities, which JSON cannot hold, are written as the strings
/// "NaN", "Infinity" and "-Infinity" and read back from them.
/// </summary>
public static class JsonFieldSerializer
{
    /// <summary>Records nested deeper than this are taken for a cycle.</summary>
    public const int MaxDepth = 64;

    public static string Serialize(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var sb = new StringBuilder(256);
        WriteValue(sb, value, value.GetType(), 0);
        return sb.ToString();
    }

    /// <summary>Reads a record; members missing from the text keep the record's defaults, unknown members are ignored.</summary>
    public static T Deserialize<T>(string json) => (T)Deserialize(json, typeof(T));

    public static object Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var parsed = JsonReader.Parse(json);
        if (parsed is not Dictionary<string, object?> map || !IsRecord(type))
            return ConvertValue(parsed, type, existing: null, "$", 0)
                ?? throw new JsonFormatException($"null cannot be read as {type.Name}", path: "$");
        var record = Create(type, "$");
        Fill(record, map, "$", 0);
        return record;
    }

    /// <summary>Overwrites the fields of an existing record with the members present in the text.</summary>
    public static void Populate(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (JsonReader.Parse(json) is not Dictionary<string, object?> map)
            throw new JsonFormatException("expected a JSON object", path: "$");
        Fill(target, map, "$", 0);
    }

    internal static bool IsSupported(Type type)
    {
        if (IsScalar(type))
            return true;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        if (IsList(type, out var element))
            return IsSupported(element);
        return IsRecord(type);
    }

    private static bool IsScalar(Type type) =>
        type == typeof(string) || type.IsEnum || type == typeof(decimal) ||
        (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));

    private static bool IsList(Type type, out Type element)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return true;
        }

        element = typeof(object);
        return false;
    }

    private static bool IsRecord(Type type)
    {
        if (IsScalar(type) || type.IsPrimitive || type.IsArray || type.IsPointer || type.IsByRef ||
            type.IsInterface || type.IsAbstract || type.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(type))
            return false;
        if (Nullable.GetUnderlyingType(type) is not null)
            return false;
        var ns = type.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
                 ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    // ---- writing ----

    private static void WriteValue(StringBuilder sb, object? value, Type declared, int depth)
    {
        if (declared == typeof(string) || value is string)
        {
            WriteString(sb, value as string ?? "");
            return;
        }

        if (value is null)
        {
            // A fresh record in place of a missing one would never end for self-referencing records.
            sb.Append(declared.IsArray || IsList(declared, out _) ? "[]" : "null");
            return;
        }

        switch (value)
        {
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case float f:
                WriteFloating(sb, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f));
                return;
            case double d:
                WriteFloating(sb, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d));
                return;
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case char c:
                WriteString(sb, c.ToString());
                return;
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case IFormattable n when value.GetType().IsPrimitive:
                sb.Append(n.ToString(null, CultureInfo.InvariantCulture));
                return;
        }

        var type = value.GetType();
        if (type.IsArray || IsList(type, out _))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            sb.Append('[');
            var first = true;
            foreach (var item in (IEnumerable)value)
            {
                if (!first)
                    sb.Append(',');
                first = false;
                WriteValue(sb, item, element, depth + 1);
            }

            sb.Append(']');
            return;
        }

        if (!IsRecord(type))
            throw new NotSupportedException($"{type.FullName} cannot be written as a JSON record.");
        WriteRecord(sb, value, depth);
    }

    private static void WriteRecord(StringBuilder sb, object record, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"Records nested deeper than {MaxDepth} levels; is there a cycle?");
        (record as ISerializationCallbackReceiver)?.OnBeforeSerialize();
        sb.Append('{');
        var first = true;
        foreach (var (name, field) in JsonRecordFields.Of(record.GetType()))
        {
            if (!first)
                sb.Append(',');
            first = false;
            WriteString(sb, name);
            sb.Append(':');
            WriteValue(sb, field.GetValue(record), field.FieldType, depth + 1);
        }

        sb.Append('}');
    }

    private static void WriteFloating(StringBuilder sb, string text, bool finite)
    {
        if (!finite)
        {
            WriteString(sb, text);
            return;
        }

        sb.Append(text);
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
            sb.Append(".0");
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }

        sb.Append('"');
    }

    // ---- reading ----

    private static void Fill(object record, Dictionary<string, object?> map, string path, int depth)
    {
        if (depth > MaxDepth)
            throw new JsonFormatException($"records nested deeper than {MaxDepth} levels", path: path);
        foreach (var (name, field) in JsonRecordFields.Of(record.GetType()))
        {
            if (!map.TryGetValue(name, out var raw))
                continue;
            var fieldPath = path == "$" ? name : path + "." + name;
            var value = ConvertValue(raw, field.FieldType, field.GetValue(record), fieldPath, depth + 1);
            if (value is null && field.FieldType.IsValueType)
                continue;
            field.SetValue(record, value);
        }

        (record as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }

    private static object? ConvertValue(object? raw, Type type, object? existing, string path, int depth)
    {
        if (raw is null)
            return null;

        if (type == typeof(string))
        {
            return raw switch
            {
                string s => s,
                bool b => b ? "True" : "False",
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                _ => throw Mismatch("a string", raw, path),
            };
        }

        if (type == typeof(bool))
        {
            return raw switch
            {
                bool b => b,
                string s when bool.TryParse(s, out var b) => b,
                _ => throw Mismatch("a boolean", raw, path),
            };
        }

        if (type == typeof(char))
            return raw is string { Length: 1 } one ? one[0] : throw Mismatch("a one-character string", raw, path);

        if (type.IsEnum)
        {
            if (raw is string name && Enum.TryParse(type, name, ignoreCase: false, out var named))
                return named;
            var number = ToNumber(raw, Enum.GetUnderlyingType(type), path);
            return Enum.ToObject(type, number);
        }

        if (IsScalar(type))
            return ToNumber(raw, type, path);

        if (type.IsArray || IsList(type, out _))
        {
            if (raw is not List<object?> items)
                throw Mismatch("an array", raw, path);
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var list = type.IsArray
                ? (IList)Array.CreateInstance(element, items.Count)
                : (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++)
            {
                var item = ConvertValue(items[i], element, null, $"{path}[{i}]", depth + 1);
                if (item is null && element.IsValueType)
                    item = Activator.CreateInstance(element);
                if (type.IsArray)
                    list[i] = item;
                else
                    list.Add(item);
            }

            return list;
        }

        if (IsRecord(type))
        {
            if (raw is not Dictionary<string, object?> map)
                throw Mismatch("an object", raw, path);
            var record = Create(type, path);
            Fill(record, map, path, depth);
            return record;
        }

        throw new JsonFormatException($"{type.Name} cannot be read from JSON", path: path);
    }

    private static object ToNumber(object raw, Type type, string path)
    {
        object source = raw switch
        {
            long or double => raw,
            string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) => l,
            string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => throw Mismatch("a number", raw, path),
        };

        try
        {
            if (type == typeof(float))
                return source is long l ? (float)l : (float)(double)source;
            if (type == typeof(double))
                return source is long l2 ? (double)l2 : (double)source;
            if (source is double whole)
            {
                if (type == typeof(decimal))
                    return (decimal)whole;
                // An integer field takes 42.0, but not 42.5: dropping the fraction would change the value.
                if (Math.Floor(whole) != whole)
                    throw new JsonFormatException($"{whole.ToString(CultureInfo.InvariantCulture)} is not a whole number", path: path);
                source = whole;
            }

            return Convert.ChangeType(source, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonFormatException($"{Describe(raw)} does not fit {type.Name}", path: path);
        }
    }

    private static object Create(Type type, string path)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new JsonFormatException($"{type.Name} needs a constructor without parameters to be read", path: path);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    private static JsonFormatException Mismatch(string expected, object raw, string path) =>
        new($"expected {expected}, found {Describe(raw)}", path: path);

    private static string Describe(object raw) => raw switch
    {
        string s => $"the string \"{(s.Length > 40 ? s[..40] + "..." : s)}\"",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        List<object?> => "an array",
        Dictionary<string, object?> => "an object",
        _ => raw.GetType().Name,
    };
}

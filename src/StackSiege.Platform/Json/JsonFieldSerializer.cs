using System.Text.Json;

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

    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        try
        {
            return JsonSerializer.Serialize(value, value.GetType(), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"Records nested deeper than {MaxDepth} levels; is there a cycle?", e);
        }
    }

    /// <summary>Reads a record; members missing from the text keep the record's defaults, unknown members are ignored.</summary>
    public static T Deserialize<T>(string json) => (T)Deserialize(json, typeof(T));

    public static object Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        object? value;
        try
        {
            value = JsonSerializer.Deserialize(WithoutByteOrderMark(json), type, Options);
        }
        catch (JsonException e)
        {
            throw Translate(e, prefix: null);
        }
        catch (NotSupportedException e)
        {
            throw new JsonFormatException($"{type.Name} cannot be read: {e.Message}", path: "$");
        }

        return value ?? throw new JsonFormatException($"null cannot be read as {type.Name}", path: "$");
    }

    /// <summary>Overwrites the fields of an existing record with the members present in the text.</summary>
    public static void Populate(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(WithoutByteOrderMark(json), new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw Translate(e, prefix: null);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonFormatException("expected a JSON object", path: "$");
            foreach (var (name, field) in JsonRecordFields.Of(target.GetType()))
            {
                if (!document.RootElement.TryGetProperty(name, out var member))
                    continue;
                object? value;
                try
                {
                    value = member.Deserialize(JsonRecordContract.PropertyTypeOf(field), Options);
                }
                catch (JsonException e)
                {
                    throw Translate(e, prefix: name);
                }

                if (value is null && field.FieldType.IsValueType)
                    continue;
                field.SetValue(target, value);
            }
        }

        (target as ISerializationCallbackReceiver)?.OnAfterDeserialize();
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new JsonRecordContract(),
            MaxDepth = MaxDepth,
        };
        options.Converters.Add(new JsonStringFieldConverter());
        options.Converters.Add(new JsonBooleanFieldConverter());
        options.Converters.Add(new JsonCharFieldConverter());
        options.Converters.Add(new JsonIntegerFieldConverter<sbyte>());
        options.Converters.Add(new JsonIntegerFieldConverter<byte>());
        options.Converters.Add(new JsonIntegerFieldConverter<short>());
        options.Converters.Add(new JsonIntegerFieldConverter<ushort>());
        options.Converters.Add(new JsonIntegerFieldConverter<int>());
        options.Converters.Add(new JsonIntegerFieldConverter<uint>());
        options.Converters.Add(new JsonIntegerFieldConverter<long>());
        options.Converters.Add(new JsonIntegerFieldConverter<ulong>());
        options.Converters.Add(new JsonFloatingFieldConverter<float>());
        options.Converters.Add(new JsonFloatingFieldConverter<double>());
        options.Converters.Add(new JsonDecimalFieldConverter());
        options.Converters.Add(new JsonEnumFieldConverterFactory());
        options.MakeReadOnly(populateMissingResolver: false);
        return options;
    }

    private static string WithoutByteOrderMark(string json) => json.Length > 0 && json[0] == '\uFEFF' ? json[1..] : json;

    // Text that is no JSON at all names no field; a value that does not fit names the field it was meant for.
    private static JsonFormatException Translate(JsonException e, string? prefix)
    {
        if (e.InnerException is JsonException)
            return new JsonFormatException("Malformed JSON: " + Reason(e.Message), e.BytePositionInLine ?? -1);
        return new JsonFormatException(Reason(e.Message), path: PathOf(e.Path, prefix));
    }

    private static string PathOf(string? path, string? prefix)
    {
        var inner = string.IsNullOrEmpty(path) || path == "$" ? "" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path[1..];
        if (prefix is null)
            return inner.Length == 0 ? "$" : inner;
        return inner.Length == 0 ? prefix : inner[0] == '[' ? prefix + inner : prefix + "." + inner;
    }

    private static string Reason(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '|');
    }
}

using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace StackSiege.Platform.Json;

/// <summary>
/// The serializer's contract for records: their fields (see <see cref="JsonRecordFields"/>) by name in
/// declared order, and the hooks of <see cref="ISerializationCallbackReceiver"/> before writing and after
/// reading. A record is any class or struct outside the System namespaces, also one that is a collection
/// (the stored dictionaries are), so it is always written as an object of its fields.
/// </summary>
internal sealed class JsonRecordContract : IJsonTypeInfoResolver
{
    private static readonly MethodInfo CreateRecordMethod =
        typeof(JsonRecordContract).GetMethod(nameof(CreateRecord), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly DefaultJsonTypeInfoResolver _default = new();

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options) =>
        IsRecord(type)
            ? (JsonTypeInfo)CreateRecordMethod.MakeGenericMethod(type).Invoke(null, [options])!
            : _default.GetTypeInfo(type, options);

    public static bool IsSupported(Type type)
    {
        if (IsScalar(type))
            return true;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        if (IsList(type, out var element))
            return IsSupported(element);
        return IsRecord(type);
    }

    public static bool IsRecord(Type type)
    {
        if (IsScalar(type) || type.IsPrimitive || type.IsArray || type.IsPointer || type.IsByRef ||
            type.IsInterface || type.IsAbstract || type.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }
        if (Nullable.GetUnderlyingType(type) is not null)
            return false;
        var ns = type.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
                 ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The type a field travels as: plain value types as their nullable form, so a JSON null leaves the
    /// field at its default instead of failing the whole record.
    /// </summary>
    public static Type PropertyTypeOf(FieldInfo field) =>
        field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null
            ? typeof(Nullable<>).MakeGenericType(field.FieldType)
            : field.FieldType;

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

    private static JsonTypeInfo CreateRecord<T>(JsonSerializerOptions options)
        where T : notnull
    {
        var info = JsonMetadataServices.CreateObjectInfo(options, new JsonObjectInfoValues<T>
        {
            ObjectCreator = CreatorOf<T>(),
            PropertyMetadataInitializer = static _ => [],
        });
        foreach (var (name, field) in JsonRecordFields.Of(typeof(T)))
        {
            var property = info.CreateJsonPropertyInfo(PropertyTypeOf(field), name);
            property.Get = GetterOf(field);
            property.Set = SetterOf(field);
            info.Properties.Add(property);
        }

        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(typeof(T)))
        {
            info.OnSerializing = static record => ((ISerializationCallbackReceiver)record).OnBeforeSerialize();
            info.OnDeserialized = static record => ((ISerializationCallbackReceiver)record).OnAfterDeserialize();
        }

        return info;
    }

    private static Func<T>? CreatorOf<T>()
    {
        var type = typeof(T);
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return null;
        return static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }

    // Absent lists and arrays are written as [], so stored forms keep a fixed shape.
    private static Func<object, object?> GetterOf(FieldInfo field)
    {
        var type = field.FieldType;
        if (type.IsArray)
        {
            var empty = Array.CreateInstance(type.GetElementType()!, 0);
            return record => field.GetValue(record) ?? empty;
        }

        if (IsList(type, out _))
            return record => field.GetValue(record) ?? (IList)Activator.CreateInstance(type)!;
        return field.GetValue;
    }

    private static Action<object, object?> SetterOf(FieldInfo field)
    {
        if (field.FieldType.IsValueType)
        {
            return (record, value) =>
            {
                if (value is not null)
                    field.SetValue(record, value);
            };
        }

        return field.SetValue;
    }
}

/*
 * Converts JSON values into the .NET values that scene fields take, choosing the conversion by the
 * target type. Convert is the entry point: it tries registered converters, settings and null
 * first, then hands the value to a helper for its type. Lists and records call Convert again for
 * their elements and fields, extending the JSON path as they go down. Two passes share this code,
 * told apart by ValueContext.Build: the checking pass makes the same tests but gets null back for
 * lists and records, while the building pass gets real objects. A bad value throws a
 * SceneDataException with file, path and reason, which ends the conversion.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Where a value is converted. Without <see cref="Build"/> this is the checking pass: references are only
    /// resolved, nothing is created.
    /// </summary>
    private sealed class ValueContext
    {
        public required World World;
        public required PlanScope Scope;
        /// <summary>
        /// Named in the errors raised here, and passed on to registered converters.
        /// </summary>
        public required string File;
        public BuildState? Build;
    }

    /// <summary>
    /// The first test that matches decides, so their order matters. In the checking pass a null
    /// result can stand for an accepted list or record, so it must not be read as a JSON null. The
    /// existing value is handed on to ConvertRecord alone.
    /// </summary>
    private object? Convert(JsonElement value, Type type, string path, ValueContext context, object? existing)
    {
        // Registered converters come first, so they can override the built-in types and also
        // receive null and setting objects as they are. The last argument tells them whether this
        // is the checking pass.
        if (Options.Converters.TryGet(type, out var converter))
            return converter(value, type, new SceneValueContext(context.File, path, context.Build is null));

        // Tested before the target type is looked at, so any field can be given a setting; types
        // that text cannot supply are refused in ConvertSetting.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("setting", out _))
            return ConvertSetting(value, type, path, context);

        if (value.ValueKind == JsonValueKind.Null)
        {
            // An int? or a class takes null; a plain int does not.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
                return null;
            throw Fail(context, path, $"null is not a {TypeName(type)}");
        }
        // From here an int? is treated as an int: a boxed int can be stored in either.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            type = underlying;

        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(context, path, "a string", value);
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Expected(context, path, "true or false", value);
        if (type.IsEnum)
            return ConvertEnum(value, type, path, context);
        // Decimal is named separately because IsPrimitive is false for it; char is primitive and
        // so goes the same way.
        if (type.IsPrimitive || type == typeof(decimal))
            return ConvertNumber(value, type, path, context);
        // These live in System.Numerics, which IsRecord refuses, so they need their own branch.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ConvertVector(value, type, path, context);
        if (type == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString(), out var color))
                return color;
            throw Expected(context, path, "a colour \"#rrggbb\" or \"#rrggbbaa\"", value);
        }
        // An interface field takes a reference when the value is an object. With an array value it
        // falls through, so that an IReadOnlyList<T> field still reaches the list branch.
        if (typeof(EngineObject).IsAssignableFrom(type) || (type.IsInterface && value.ValueKind == JsonValueKind.Object))
            return ConvertReference(value, type, path, context);
        if (ListElementType(type) is { } element)
            return ConvertList(value, type, element, path, context);
        // A record with a "clip" member of its own (an animator binding) is not a clip value.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("clip", out _) && !HasClipMember(type))
            throw Fail(context, path, $"no converter is registered for {TypeName(type)} values, so an animation clip cannot be set here");
        if (IsRecord(type))
            return ConvertRecord(value, type, path, context, existing);
        // Reached by types such as Dictionary<string, int> or int[,], which are neither lists nor
        // records here.
        throw Fail(context, path, $"fields of type {TypeName(type)} cannot be set from scene data");
    }

    private static SceneDataException Fail(ValueContext context, string path, string reason) => new(context.File, path, reason);

    private static SceneDataException Expected(ValueContext context, string path, string what, JsonElement found) =>
        new(context.File, path, $"expected {what}, found {SceneValues.Describe(found)}");

    /// <summary>
    /// Reflection names a List&lt;int&gt; "List`1"; cutting at the backtick and adding the
    /// arguments gives "List&lt;Int32&gt;". An int[] becomes "Int32[]".
    /// </summary>
    private static string TypeName(Type type) => type.IsArray ? TypeName(type.GetElementType()!) + "[]"
        : type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), TypeName))}>"
        : type.Name;

    /// <summary>
    /// Does not look at Build, so the setting is read and converted in both passes and a missing or
    /// malformed one already fails the check.
    /// </summary>
    private object? ConvertSetting(JsonElement value, Type type, string path, ValueContext context)
    {
        var keyPath = ScenePath.Member(path, "setting");
        foreach (var member in value.EnumerateObject())
        {
            // A stray member is reported at its own path, rather than being ignored beside the
            // setting.
            if (member.Name != "setting")
                throw Fail(context, ScenePath.Member(path, member.Name), $"unknown member '{member.Name}'; a setting value is {{\"setting\": \"Section:Key\"}}");
        }
        var keyElement = value.GetProperty("setting");
        if (keyElement.ValueKind != JsonValueKind.String || keyElement.GetString()!.Length == 0)
            throw Expected(context, keyPath, "a setting name", keyElement);
        var key = keyElement.GetString()!;
        var text = Options.Settings?.Invoke(key);
        // Null means not set. An empty text counts as set: it is a valid string value, but fails
        // as a number or bool.
        if (text is null)
        {
            throw Fail(context, keyPath, Options.Settings is null
                ? $"setting '{key}' is needed, but no settings were given to the loader"
                : $"setting '{key}' is not set");
        }
        // Convert branches here before it unwraps nullable types, so the same step is needed
        // again.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            type = underlying;
        // The text may be a secret: failures name the setting, never its value.
        object? result = null;
        bool ok = true;
        if (type == typeof(string))
        {
            result = text;
        }
        else if (type == typeof(bool))
        {
            // A boxed bool is not null, so the second half just stores the result once parsing has
            // succeeded.
            ok = bool.TryParse(text, out var b) && (result = b) is not null;
        }
        else if (type.IsEnum)
        {
            // The exact, case-sensitive name test is needed because Enum.Parse alone would also
            // take numbers such as "2" and comma-separated lists.
            ok = Array.IndexOf(Enum.GetNames(type), text) >= 0 && (result = Enum.Parse(type, text)) is not null;
        }
        else if (type.IsPrimitive || type == typeof(decimal))
        {
            try
            {
                // The invariant culture makes "1.5" mean the same on every machine. For an int
                // "1.5" is a format error, and "300" for a byte an overflow; both end in the same
                // message below.
                result = System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
            {
                ok = false;
            }
        }
        else
        {
            throw Fail(context, keyPath, $"a setting cannot supply a {TypeName(type)}");
        }
        return ok ? result : throw Fail(context, keyPath, $"setting '{key}' is not a valid {TypeName(type)}");
    }

    /// <summary>
    /// Takes the exact name of a member, in the same letter case. Numbers are refused, and both
    /// errors list the valid names.
    /// </summary>
    private static object ConvertEnum(JsonElement value, Type type, string path, ValueContext context)
    {
        var names = Enum.GetNames(type);
        if (value.ValueKind == JsonValueKind.String && Array.IndexOf(names, value.GetString()) >= 0)
            return Enum.Parse(type, value.GetString()!);
        if (value.ValueKind == JsonValueKind.String)
            throw Fail(context, path, $"unknown {type.Name} name '{value.GetString()}'; expected one of {string.Join(", ", names)}");
        throw Expected(context, path, $"a {type.Name} name ({string.Join(", ", names)})", value);
    }

    /// <summary>
    /// The type code picks the reader, whose guard must succeed for the value to be returned. A
    /// failed guard falls on to the error cases below, so 2.5 for an int or 300 for a byte reaches
    /// the default case.
    /// </summary>
    private static object ConvertNumber(JsonElement value, Type type, string path, ValueContext context)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Single when value.TryGetSingle(out var f) && float.IsFinite(f): return f;
                case TypeCode.Double when value.TryGetDouble(out var d) && double.IsFinite(d): return d;
                case TypeCode.Decimal when value.TryGetDecimal(out var m): return m;
                case TypeCode.Int32 when value.TryGetInt32(out var i): return i;
                case TypeCode.Int64 when value.TryGetInt64(out var l): return l;
                case TypeCode.Int16 when value.TryGetInt16(out var s): return s;
                case TypeCode.SByte when value.TryGetSByte(out var sb): return sb;
                case TypeCode.Byte when value.TryGetByte(out var b): return b;
                case TypeCode.UInt16 when value.TryGetUInt16(out var us): return us;
                case TypeCode.UInt32 when value.TryGetUInt32(out var ui): return ui;
                case TypeCode.UInt64 when value.TryGetUInt64(out var ul): return ul;
                // Reached when the guard above failed: 1e39 is a valid JSON number but not a
                // finite float.
                case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                    throw Fail(context, path, $"{value.GetRawText()} is out of range for a {type.Name}");
                // Leaves the switch so that a number given for a char gets the one-character
                // message, not the whole-number one.
                case TypeCode.Char:
                    break;
                default:
                    throw Fail(context, path, $"expected a whole number that fits a {type.Name}, found {value.GetRawText()}");
            }
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused.
            if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length == 1)
                return value.GetString()![0];
            throw Expected(context, path, "a one-character string", value);
        }
        if (type == typeof(nint) || type == typeof(nuint))
            throw Fail(context, path, $"fields of type {type.Name} cannot be set from scene data");
        throw Expected(context, path, type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "a number" : "a whole number", value);
    }

    private static object ConvertVector(JsonElement value, Type type, string path, ValueContext context)
    {
        bool quaternion = type == typeof(Quaternion);
        int wanted = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        string shape = type == typeof(Vector2) ? "[x, y] (2 numbers)" : type == typeof(Vector3) ? "[x, y, z] (3 numbers)"
            : quaternion ? "[x, y, z] Euler degrees or [x, y, z, w]" : "[x, y, z, w] (4 numbers)";
        if (value.ValueKind != JsonValueKind.Array)
            throw Expected(context, path, shape, value);
        int length = value.GetArrayLength();
        // A quaternion wants 4 numbers but may also have 3, read as Euler angles. This check must
        // precede the loop, which relies on at most 4 items to stay inside the buffer.
        if (length != wanted && !(quaternion && length == 3))
            throw Expected(context, path, shape, value);
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Reports the element, not the array: in [1, "x", 3] the error is at index 1.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
                throw Expected(context, ScenePath.Index(path, i), "a number", item);
            i++;
        }
        // Four numbers are taken as the components in x, y, z, w order and are not normalised
        // here.
        if (quaternion)
            return length == 3 ? Mathf.Euler(v[0], v[1], v[2]) : new Quaternion(v[0], v[1], v[2], v[3]);
        return wanted switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    /// <summary>
    /// Gives the element type, or null if the type is not handled as a list. An int[][] is an array
    /// of int[], so it converts by recursion; an int[,] has rank 2 and is refused.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (type.IsArray)
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType)
            return null;
        var definition = type.GetGenericTypeDefinition();
        // List<T> implements all these interfaces, so the list built by ConvertList fits any of
        // them. The comparison is exact: a class derived from List<T> does not match.
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
            || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    private object? ConvertList(JsonElement value, Type type, Type element, string path, ValueContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Expected(context, path, $"an array of {TypeName(element)}", value);
        var items = new object?[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Elements are converted in both passes, so a bad one is found by the check, with its
            // index in the path.
            items[i] = Convert(item, element, ScenePath.Index(path, i), context, existing: null);
            i++;
        }
        if (context.Build is null)
            return null;
        if (type.IsArray)
        {
            // Created with the real element type, since an object[] could not be stored in a typed
            // array field.
            var array = Array.CreateInstance(element, items.Length);
            for (int k = 0; k < items.Length; k++)
                array.SetValue(items[k], k);
            return array;
        }
        // The count is passed as the constructor's capacity: the list starts empty and is filled
        // by Add.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Length)!;
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    private static bool HasClipMember(Type type)
    {
        const System.Reflection.BindingFlags members =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Walks up the base types because reflection does not return a base class's private fields
        // when asked about the derived type.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField("clip", members) is not null || t.GetProperty("Clip", members) is not null)
                return true;
        }
        return false;
    }

    private static bool IsRecord(Type type)
    {
        // Abstract types and interfaces cannot be instantiated, and engine objects are set by
        // reference instead.
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type))
        {
            return false;
        }
        var ns = type.Namespace;
        // Structs and classes outside the platform's namespaces count, including those with no
        // namespace. The dot in the prefix keeps a namespace such as "Systematic" allowed.
        return ns is null || !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    /// <summary>
    /// An object value sets a record's fields by name. It patches the field's current record, so constructor
    /// defaults stay for fields it does not name; records inside lists start from their type's defaults.
    /// </summary>
    private object? ConvertRecord(JsonElement value, Type type, string path, ValueContext context, object? existing)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Expected(context, path, $"an object of {TypeName(type)} fields", value);
        object? target = null;
        // In the checking pass target stays null, and the loop below still checks names and values
        // without storing them.
        if (context.Build is not null)
        {
            // An existing record is patched if its type matches exactly. Otherwise a new one is
            // made, with the parameterless constructor if there is one, public or not; without it
            // the object starts zeroed and no constructor runs. A struct arrives as a boxed copy,
            // so the caller must store the returned object for the changes to take effect.
            if (existing is not null && existing.GetType() == type)
                target = existing;
            else if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
                target = Activator.CreateInstance(type, nonPublic: true);
            else
                target = RuntimeHelpers.GetUninitializedObject(type);
        }
        // JsonElement lists repeated members one by one, so without this set the last of two equal
        // names would silently win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in value.EnumerateObject())
        {
            var memberPath = ScenePath.Member(path, member.Name);
            if (!seen.Add(member.Name))
                throw Fail(context, memberPath, $"'{member.Name}' appears twice");
            if (!SceneMember.TryFind(type, member.Name, out var field))
                throw Fail(context, memberPath, $"unknown field '{member.Name}' on {TypeName(type)}");
            if (field.ReadOnlyReason is { } readOnly)
                throw Fail(context, memberPath, readOnly);
            // Handing down the present value lets nested records be patched too: {"body": {"mass":
            // 2}} changes mass and keeps the other fields of body.
            var current = target is null ? null : field.GetValue(target);
            var converted = Convert(member.Value, field.Type, memberPath, context, current);
            if (target is not null)
                Assign(field, target, converted, context, memberPath);
        }
        return target;
    }

    /// <summary>
    /// Turns a failed store into a scene error with the member's path. An exception wrapped by
    /// reflection is reported by its inner message, which holds the actual reason; an
    /// ArgumentException is reported as a value the member cannot hold. Other exceptions pass
    /// through.
    /// </summary>
    private static void Assign(SceneMember member, object target, object? value, ValueContext context, string path)
    {
        try
        {
            member.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw Fail(context, path, $"{member.Name} refused the value: {e.InnerException.Message}");
        }
        catch (ArgumentException e)
        {
            throw Fail(context, path, $"{member.Name} cannot hold the value: {e.Message}");
        }
    }
}

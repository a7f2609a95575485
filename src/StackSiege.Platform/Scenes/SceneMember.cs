/*
 * Maps the names used in scene data to fields and properties of a type, and reads or writes them
 * by reflection. TryFind is the way in: it takes the type's member table from a shared cache,
 * which Collect fills on first use, and matches the name against it. The instance it returns wraps
 * one field or one property and is bound to no object, so the caller passes the target to GetValue
 * and SetValue.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// A settable member of a component or record, found by its declared field name (public or private, base
/// classes included) or, for engine components that expose properties, by the property name with a lower-case
/// first letter ("radius" for Radius).
/// </summary>
internal sealed class SceneMember
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, SceneMember>> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SceneMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        // Init-only fields are still collected, so a caller can report this reason instead of an
        // unknown name. SetValue does not consult it.
        ReadOnlyReason = field.IsInitOnly ? $"field '{field.Name}' of {field.DeclaringType!.Name} is read-only" : null;
    }

    private SceneMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public string? ReadOnlyReason { get; }

    public bool IsProperty => _property is not null;

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null)
            _field.SetValue(target, value);
        else
            _property!.SetValue(target, value);
    }

    /// <summary>
    /// An exact match wins. Otherwise a lower-case first letter is raised and tried again, for
    /// properties only: "radius" finds the property Radius, but "speed" does not find a field named
    /// Speed.
    /// </summary>
    public static bool TryFind(Type type, string name, out SceneMember member)
    {
        var members = Cache.GetOrAdd(type, Collect);
        if (members.TryGetValue(name, out member!))
            return true;
        if (name.Length > 0 && char.IsLower(name[0]))
        {
            var upper = char.ToUpperInvariant(name[0]) + name[1..];
            if (members.TryGetValue(upper, out member!) && member.IsProperty)
                return true;
        }
        member = null!;
        return false;
    }

    private static Dictionary<string, SceneMember> Collect(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        bool component = typeof(Component).IsAssignableFrom(type);
        // Most derived first, so a field hides a base field of the same name as it does in code.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Fields of the engine base classes stay out of reach of scene data; the property loop
            // below stops later and still takes in Behaviour.
            if (component && (t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject)))
                break;
            foreach (var field in t.GetFields(declared))
            {
                // Skips constants, auto-property backing fields (their names contain '<') and
                // delegates, events included.
                if (field.IsLiteral || field.Name.Contains('<') || typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                result.TryAdd(field.Name, new SceneMember(field));
            }
        }
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var property in t.GetProperties(declared))
            {
                if (property.GetIndexParameters().Length > 0 || property.SetMethod is not { IsPublic: true })
                    continue;
                // Fields were added first, so a property never replaces a field of the same name.
                result.TryAdd(property.Name, new SceneMember(property));
            }
        }
        return result;
    }
}

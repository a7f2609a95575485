/*
 * Checks a built scene against the needs its components declare by attribute. Check first gathers
 * the component types on active objects, then goes through the listed components, testing the
 * required fields of each and the types it needs elsewhere in the scene. Problems are added to the
 * caller's list rather than thrown, so one run can report many.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// The references behaviours declare they cannot do without (<see cref="SceneRequiredAttribute"/>,
/// <see cref="NeedsInSceneAttribute"/>), checked on a built scene so a scene that would fail in play fails the check.
/// A required array or list must hold at least one entry.
/// </summary>
internal static class SceneRequirements
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RequiredFields = new();

    public static void Check(string sceneName, IReadOnlyList<GameObject> roots,
        IReadOnlyList<(Component Component, string File, string Path)> components, List<SceneDataException> found)
    {
        // Must be complete before the loop below, since a component may need one that sits under a
        // later root.
        var present = new HashSet<Type>();
        foreach (var root in roots)
            CollectActiveTypes(root, present);

        foreach (var (component, file, path) in components)
        {
            var type = component.GetType();
            CheckFields(component, type, file, path, found);
            foreach (var needs in type.GetCustomAttributes<NeedsInSceneAttribute>(inherit: true))
            {
                if (!Contains(present, needs.Type))
                {
                    found.Add(new SceneDataException(file, path,
                        $"{type.Name} needs an active {needs.Type.Name} in scene '{sceneName}', and there is none"));
                }
            }
        }
    }

    /// <summary>
    /// Recurses into plain class values, extending the path at each level: field "aim" at "$.gun"
    /// gives "$.gun.aim". The declared field type is used there, so required fields added by a
    /// derived record are not looked at. Collections are only tested for being empty; their entries
    /// are not examined.
    /// </summary>
    private static void CheckFields(object target, Type type, string file, string path, List<SceneDataException> found)
    {
        foreach (var field in Required(type))
        {
            var fieldPath = ScenePath.Member(path, field.Name);
            var value = field.GetValue(target);
            // A destroyed engine object is not a null reference, so it is tested for separately
            // and counts as unset.
            if (value is null || value is EngineObject engineObject && engineObject.IsDestroyed)
            {
                found.Add(new SceneDataException(file, fieldPath,
                    $"{type.Name}.{field.Name} must be set: the {type.Name} cannot work without a {TypeName(field.FieldType)}"));
            }
            else if (value is System.Collections.ICollection { Count: 0 })
            {
                found.Add(new SceneDataException(file, fieldPath,
                    $"{type.Name}.{field.Name} must list at least one: the {type.Name} cannot work with none"));
            }
            else if (value is not System.Collections.ICollection && !typeof(EngineObject).IsAssignableFrom(field.FieldType) && field.FieldType.IsClass && field.FieldType != typeof(string))
            {
                // A plain record held by the behaviour: its own required fields.
                CheckFields(value, field.FieldType, file, fieldPath, found);
            }
        }
    }

    private static FieldInfo[] Required(Type type) => RequiredFields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // DeclaredOnly returns one level at a time, and private fields of a base class are not
        // returned for a derived type, hence the walk up the bases.
        for (var current = t; current is not null && current != typeof(object) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(InstanceFields))
            {
                if (field.IsDefined(typeof(SceneRequiredAttribute)))
                    result.Add(field);
            }
        }
        return result.ToArray();
    });

    /// <summary>
    /// A need is also met by a derived type, or by an implementation when the wanted type is an
    /// interface, so a plain set lookup would not do.
    /// </summary>
    private static bool Contains(HashSet<Type> present, Type wanted)
    {
        foreach (var type in present)
        {
            if (wanted.IsAssignableFrom(type))
                return true;
        }
        return false;
    }

    /// <summary>
    /// An inactive object hides its whole subtree, even children whose own ActiveSelf is true.
    /// </summary>
    private static void CollectActiveTypes(GameObject go, HashSet<Type> into)
    {
        if (!go.ActiveSelf)
            return;
        foreach (var component in go._components)
            into.Add(component.GetType());
        for (int i = 0; i < go.Transform.ChildCount; i++)
            CollectActiveTypes(go.Transform.GetChild(i).GameObject, into);
    }

    /// <summary>
    /// Names the inner type of a nullable, so int? reads as Int32 and not Nullable`1.
    /// </summary>
    private static string TypeName(Type type) => Nullable.GetUnderlyingType(type)?.Name ?? type.Name;
}

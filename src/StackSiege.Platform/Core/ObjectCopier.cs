/*
 * Builds a live copy of an object tree in two passes. CopyTree first creates the whole hierarchy
 * and records each source with its counterpart in a map; CopyComponent then fills the fields
 * through CloneValue, which consults that map. The order matters, because a field may point to an
 * object that comes later in the tree. Parent, pose and activity are applied last, once the fields
 * hold their copied values.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace StackSiege.Platform.Core;

/// <summary>
/// Deep copies of object trees for Instantiate. Component fields (public and private, [NonSerialized] and
/// delegates excluded) are copied by reflection; references into the copied tree point into the copy;
/// arrays, lists, dictionaries and [Serializable] classes of our own are copied too, so copies never
/// share mutable state with their template.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Two caches are needed because the walks differ: component lists end below the engine base
    /// classes, while data lists run up to object.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFields = new();

    public static GameObject Copy(GameObject template, Transform? parent, bool applyPose, Vector3 position, Quaternion rotation) =>
        Copy(template, parent, applyPose, position, rotation, out _);

    public static GameObject Copy(GameObject template, Transform? parent, bool applyPose, Vector3 position, Quaternion rotation,
        out Dictionary<object, object> map)
    {
        if (template._destroyed)
            throw new ArgumentException($"The template '{template.Name}' was destroyed.", nameof(template));
        var world = template._world;
        if (parent is not null && (parent.GameObject._world != world || parent.GameObject._isTemplate))
            throw new ArgumentException("The parent must be a live object of the template's world.", nameof(parent));

        // Keys compare by identity, so two distinct objects that happen to be equal, such as
        // records, still get separate copies.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        using var current = world.MakeCurrent();
        using (world.BeginCreation())
        {
            var root = CopyTree(template, world, null, map, pairs);
            foreach (var (source, copy) in pairs)
                CopyComponent(source, copy, map);
            if (parent is not null)
                root.Transform.SetParentRaw(parent);
            // The pose is in world space, so it has to follow the parenting: the setters convert
            // it through the parent. Under an unrotated, unscaled parent at (10, 0, 0), position
            // (12, 0, 0) is stored as local (2, 0, 0).
            if (applyPose)
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
            // Without a parent the root is treated as if it stood under an active one, so its own
            // flag decides.
            World.SetActivityRaw(root, parent?.GameObject._activeInHierarchy ?? true);
            return root;
        }
    }

    private static GameObject CopyTree(GameObject source, World world, GameObject? parentCopy, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        // The copy is created as a live object even when the source is a template.
        var copy = new GameObject(world, source.Name, template: false) { Tag = source.Tag };
        copy._activeSelf = source._activeSelf;
        map[source] = copy;
        // The transform gets its own entry here because the component loop skips it; without this,
        // fields that refer to a transform would keep pointing into the source tree.
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (parentCopy is not null)
            copy.Transform.SetParentRaw(parentCopy.Transform);
        foreach (var component in source._components)
        {
            if (component is Transform || component._destroyed)
                continue;
            // The parameterless constructor runs, whatever its visibility, so fields left out of
            // copying keep the values it and the initializers give them.
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachRaw(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject._destroyed)
                CopyTree(child.GameObject, world, copy, map, pairs);
        }
        return copy;
    }

    private static void CopyComponent(Component source, Component copy, Dictionary<object, object> map)
    {
        // Field collection stops before Behaviour, so the enabled flag is carried over by hand.
        if (source is Behaviour behaviour)
            ((Behaviour)copy)._enabled = behaviour._enabled;
        foreach (var field in ComponentFields.GetOrAdd(source.GetType(), static t => CollectFields(t, stopAtEngineBase: true)))
            field.SetValue(copy, CloneValue(field.GetValue(source), map));
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                // An engine object outside the copied tree has no entry and stays a shared
                // reference.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case string or ValueType or Delegate or Type:
                return value;
        }
        // Reusing the earlier copy keeps aliasing intact and ends cycles: two fields holding one
        // list in the source hold one new list in the copy. For this to work, each branch below
        // registers its copy before filling it.
        if (map.TryGetValue(value, out var already))
            return already;

        var type = value.GetType();
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            // Elements without references need no individual cloning, so an int[1000] is
            // duplicated in one call instead of boxing 1000 values. Arrays of higher rank take
            // this path as well, since the loop below uses a single index.
            if (array.Rank != 1 || (element.IsValueType && !ContainsReferences(element)))
            {
                var shallow = (Array)array.Clone();
                map[value] = shallow;
                return shallow;
            }
            var copy = Array.CreateInstance(element, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CloneValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source)
                copy.Add(CloneValue(item, map));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            // Keys are cloned too, so an entry keyed by a component of the source tree is keyed by
            // its counterpart in the copy.
            foreach (DictionaryEntry entry in source)
                copy.Add(CloneValue(entry.Key, map)!, CloneValue(entry.Value, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(type))
        {
            // No constructor runs, so the class needs no parameterless one, and fields left out of
            // copying start as null or zero.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var field in DataFields.GetOrAdd(type, static t => CollectFields(t, stopAtEngineBase: false)))
                field.SetValue(copy, CloneValue(field.GetValue(value), map));
            return copy;
        }
        // Anything else (assets such as clips, services) is shared on purpose.
        return value;
    }

    private static FieldInfo[] CollectFields(Type type, bool stopAtEngineBase)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Fields from here up hold per-object state such as the destroyed flag; copying them
            // would overwrite what the new component was given when it was attached.
            if (stopAtEngineBase && (t == typeof(Behaviour) || t == typeof(Component) || t == typeof(EngineObject)))
                break;
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute), false) || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    /// <summary>
    /// Searches nested structs as well: Vector3 gives false, a struct with a string field gives
    /// true. The comparison with the type itself stops endless recursion on primitives, since int
    /// declares an instance field of type int.
    /// </summary>
    private static bool ContainsReferences(Type valueType)
    {
        foreach (var field in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!field.FieldType.IsValueType || (field.FieldType != valueType && ContainsReferences(field.FieldType)))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The trailing dot keeps a namespace such as "Systematic" from matching. A type without a
    /// namespace counts as our own.
    /// </summary>
    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
}

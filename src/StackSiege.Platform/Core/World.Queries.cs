/*
 * Answers lookups by walking the world's object list from front to back, so a search costs time in
 * proportion to the number of objects and the results come in creation order. RegisterObject keeps
 * templates out of that list, and objects destroyed but not yet compacted are filtered out here.
 * Lookups by type choose between a general type test and a faster exact comparison, and lookups by
 * name accept either a plain name or a slash-separated path.
 */
using System.Runtime.CompilerServices;

namespace StackSiege.Platform.Core;

// Queries by type, name and tag; they see active, live objects only.
public sealed partial class World
{
    internal T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy)
                continue;
            var found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Returns a new array on each call, empty when nothing matches.
    /// </summary>
    internal T[] FindAll<T>() where T : class
    {
        var results = new List<T>();
        FindAll(results);
        return results.ToArray();
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list must empty it first.
    /// </summary>
    internal void FindAll<T>(List<T> results) where T : class
    {
        if (SealedType<T>.Type is { } exact)
        {
            FindExact(exact, results);
            return;
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy)
                continue;
            var components = go._components;
            for (int c = 0; c < components.Count; c++)
            {
                // T may be a base class or an interface, and one object can add several matches.
                if (components[c] is T match && !components[c]._destroyed)
                    results.Add(match);
            }
        }
    }

    // A sealed type matches by its exact type: in shared generic code a type test is a call to the runtime's cast
    // helper for every component; each component keeps its type, so this is a compare of references.
    private void FindExact<T>(Type exact, List<T> results) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy)
                continue;
            var components = go._components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                // Unsafe.As makes no check of its own. The cast holds because exact is typeof(T),
                // as FindAll passes it, and the component's exact type has just been compared with
                // it.
                if (ReferenceEquals(component._exactType, exact) && !component._destroyed)
                    results.Add(Unsafe.As<T>(component));
            }
        }
    }

    /// <summary>
    /// Worked out once for each T. Interfaces, open classes and types outside Component give null,
    /// which sends FindAll down the general path.
    /// </summary>
    private static class SealedType<T>
    {
        public static readonly Type? Type = typeof(T).IsSealed && typeof(Component).IsAssignableFrom(typeof(T)) ? typeof(T) : null;
    }

    /// <summary>
    /// A plain name matches an object at any depth. A path is split at its first slash:
    /// "HUD/Panel/Score" looks for a root "HUD" and then for "Panel/Score" below it.
    /// </summary>
    internal GameObject? FindByName(string name)
    {
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var go = _objects[i];
                if (!go._destroyed && go._activeInHierarchy && go.Name == name)
                    return go;
            }
            return null;
        }
        var rootName = name[..slash];
        var rest = name[(slash + 1)..];
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy || go.Transform.Parent is not null || go.Name != rootName)
                continue;
            // If this root lacks the path or the object found is inactive, the search goes on to
            // the next root of the same name.
            var found = go.Transform.Find(rest);
            if (found is not null && found.GameObject._activeInHierarchy)
                return found.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Returns the earliest created match, or null.
    /// </summary>
    internal GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go._activeInHierarchy && go.CompareTag(tag))
                return go;
        }
        return null;
    }

    /// <summary>
    /// Returns an empty array, not null, when no object has the tag.
    /// </summary>
    internal GameObject[] FindAllByTag(string tag)
    {
        var results = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go._activeInHierarchy && go.CompareTag(tag))
                results.Add(go);
        }
        return results.ToArray();
    }
}

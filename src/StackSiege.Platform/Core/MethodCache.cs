/*
 * Resolves a method by type and name through reflection once, then answers from a shared
 * concurrent cache. A failed search is remembered as null too, so asking again costs no second
 * walk.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StackSiege.Platform.Core;

/// <summary>Parameterless instance methods by (type, name), any visibility, base classes included.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Lookup(key.Type, key.Name));

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Going from the derived type upwards lets an override win over its base. Asking each
        // level for its own declarations also reaches private base methods, which a query on the
        // derived type alone would not return.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (method is not null && !method.IsGenericMethodDefinition)
                return method;
        }
        return null;
    }
}

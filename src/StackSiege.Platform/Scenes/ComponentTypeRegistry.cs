using System.Reflection;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// Component types that scene data may name, by simple name (or full name, to settle a clash). Assemblies
/// are registered explicitly, so what a scene can create never depends on what happens to be loaded.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    /// <summary>A registry holding the engine's own components.</summary>
    public ComponentTypeRegistry() => Register(typeof(Component).Assembly);

    public IReadOnlyCollection<Assembly> Assemblies => _assemblies;

    /// <summary>Adds every concrete component type of the assembly that has a parameterless constructor.</summary>
    public ComponentTypeRegistry Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Add(assembly))
            return this;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
                continue;
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                continue;
            if (!_bySimpleName.TryGetValue(type.Name, out var list))
                _bySimpleName[type.Name] = list = new List<Type>(1);
            list.Add(type);
            _byFullName[type.FullName!.Replace('+', '.')] = type;
        }
        return this;
    }

    /// <summary>Finds a type by name; on failure <paramref name="reason"/> says why (unknown or ambiguous).</summary>
    public bool TryResolve(string name, out Type type, out string reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                reason = string.Empty;
                return true;
            }
            type = null!;
            var names = new List<string>(list.Count);
            foreach (var candidate in list)
                names.Add(candidate.FullName!.Replace('+', '.'));
            names.Sort(StringComparer.Ordinal);
            reason = $"component type '{name}' is ambiguous: {string.Join(", ", names)}; use the full name";
            return false;
        }
        if (_byFullName.TryGetValue(name, out var full))
        {
            type = full;
            reason = string.Empty;
            return true;
        }
        type = null!;
        reason = name == nameof(Transform)
            ? "the transform is set with the object's \"position\", \"rotation\" and \"scale\""
            : $"unknown component type '{name}'";
        return false;
    }
}

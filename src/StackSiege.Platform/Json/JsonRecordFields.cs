using System.Collections.Concurrent;
using System.Reflection;

namespace StackSiege.Platform.Json;

/// <summary>The fields that make up a record's JSON form, base class first, each class in declared order.</summary>
internal static class JsonRecordFields
{
    private static readonly ConcurrentDictionary<Type, (string Name, FieldInfo Field)[]> Cache = new();

    public static (string Name, FieldInfo Field)[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static (string Name, FieldInfo Field)[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var result = new List<(string, FieldInfo)>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; sort by token so it does not hang on reflection's whim.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                    continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
                    continue;
                if (!JsonRecordContract.IsSupported(f.FieldType))
                    continue;
                result.Add((NameOf(f), f));
            }
        }

        return result.ToArray();
    }

    // [field: SerializeField] on an auto-property marks its backing field; the JSON uses the property's name.
    private static string NameOf(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<'))
        {
            var end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
            if (end > 1)
                return name[1..end];
        }

        return name;
    }
}

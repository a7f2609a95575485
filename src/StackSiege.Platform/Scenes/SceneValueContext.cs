using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>Where a value being converted sits, and helpers to read object-shaped values with precise errors.</summary>
public sealed class SceneValueContext
{
    internal SceneValueContext(string file, string path, bool validating)
    {
        File = file;
        Path = path;
        IsValidating = validating;
    }

    public string File { get; }

    public string Path { get; }

    /// <summary>True on the checking pass that runs before any object exists; converters must not have side effects.</summary>
    public bool IsValidating { get; }

    public SceneDataException Error(string reason) => new(File, Path, reason);

    public SceneDataException Error(string member, string reason) => new(File, ScenePath.Member(Path, member), reason);

    /// <summary>Fails on any member of <paramref name="value"/> that is not one of <paramref name="allowed"/>.</summary>
    public void RequireOnly(JsonElement value, params string[] allowed)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Error($"expected an object, found {SceneValues.Describe(value)}");
        foreach (var member in value.EnumerateObject())
        {
            if (Array.IndexOf(allowed, member.Name) < 0)
                throw Error(member.Name, $"unknown member '{member.Name}'; expected {string.Join(", ", allowed)}");
        }
    }

    public string RequireString(JsonElement value, string member)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(member, out var found))
            throw Error($"missing \"{member}\"");
        if (found.ValueKind != JsonValueKind.String)
            throw Error(member, $"expected a string, found {SceneValues.Describe(found)}");
        return found.GetString()!;
    }

    public float RequireSingle(JsonElement value, string member) =>
        OptionalSingle(value, member) ?? throw Error($"missing \"{member}\"");

    public float? OptionalSingle(JsonElement value, string member)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(member, out var found))
            return null;
        if (found.ValueKind != JsonValueKind.Number || !found.TryGetSingle(out var number) || !float.IsFinite(number))
            throw Error(member, $"expected a number, found {SceneValues.Describe(found)}");
        return number;
    }
}

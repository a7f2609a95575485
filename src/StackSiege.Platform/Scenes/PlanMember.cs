using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>A member value with where it came from; references in it are resolved in <see cref="Scope"/>.</summary>
internal sealed record PlanMember(SceneMember Member, JsonElement Value, string File, string Path, PlanScope Scope)
{
    private object? _plainValue;
    private volatile bool _hasPlainValue;

    /// <summary>
    /// The value once read, for plain values (numbers, texts, vectors, colours, enum names): a kept plan builds
    /// its objects again and again, and a boxed plain value is never changed, so every build can assign the same one.
    /// </summary>
    public bool TryGetPlainValue(out object? value)
    {
        value = _plainValue;
        return _hasPlainValue;
    }

    public void KeepPlainValue(object? value)
    {
        _plainValue = value;
        _hasPlainValue = true;
    }
}

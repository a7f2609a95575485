namespace StackSiege.Platform.Scenes;

/// <summary>
/// Converters for field types the loader does not know by itself (animation clips, for one), keyed by the
/// field's type. A converter registered for a base class also serves fields of derived types.
/// </summary>
public sealed class SceneValueConverters
{
    private readonly Dictionary<Type, SceneValueConverter> _byType = new();

    /// <summary>Starts with the engine's own asset values: <c>{"clip": "Chop", "length": 1.0}</c>.</summary>
    public SceneValueConverters()
    {
        Register<Animation.AnimationClip>((value, context) =>
        {
            context.RequireOnly(value, "clip", "length");
            var name = context.RequireString(value, "clip");
            var length = context.RequireSingle(value, "length");
            // Reported here with its path; the clip itself would only throw.
            if (length < 0f)
                throw context.Error("length", $"a clip length cannot be negative ({length})");
            return new Animation.AnimationClip(name, length);
        });
    }

    public SceneValueConverters Register(Type targetType, SceneValueConverter converter)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(converter);
        _byType[targetType] = converter;
        return this;
    }

    public SceneValueConverters Register<T>(Func<System.Text.Json.JsonElement, SceneValueContext, T?> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        return Register(typeof(T), (value, _, context) => converter(value, context));
    }

    public bool TryGet(Type fieldType, out SceneValueConverter converter)
    {
        for (var t = fieldType; t is not null; t = t.BaseType)
        {
            if (_byType.TryGetValue(t, out converter!))
                return true;
        }
        converter = null!;
        return false;
    }
}

namespace StackSiege.Platform.Scenes;

/// <summary>What a loader may create and where configured values come from.</summary>
public sealed class SceneLoaderOptions
{
    /// <summary>The component types scene data may name; the engine's own are always there.</summary>
    public ComponentTypeRegistry Types { get; init; } = new();

    /// <summary>Converters for field types the loader does not know by itself (animation clips).</summary>
    public SceneValueConverters Converters { get; init; } = new();

    /// <summary>
    /// Looks up <c>{"setting": "Gm:SecretKey"}</c> values (null when unset); without it every setting value is
    /// an error. Values read here are never echoed into error messages.
    /// </summary>
    public Func<string, string?>? Settings { get; init; }
}

namespace StackSiege.Platform.Scenes;

/// <summary>
/// The behaviour looks up an active component of <see cref="Type"/> in its scene and cannot do without it;
/// <c>check</c> reports a scene that has the behaviour but not the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class NeedsInSceneAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

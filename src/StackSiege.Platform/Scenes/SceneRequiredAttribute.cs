namespace StackSiege.Platform.Scenes;

/// <summary>
/// A reference field the behaviour cannot do without: the scene data must set it. <c>check</c> reports a scene
/// that leaves it empty (or, for an array or list, without any entry), with the file and the JSON path where it
/// belongs. Also honoured on the fields of a plain record held by a behaviour.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneRequiredAttribute : Attribute
{
}

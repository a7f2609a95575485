using System.Numerics;

namespace StackSiege.Platform.Scenes;

/// <summary>One object of a parsed scene or template, with templates already expanded; nothing exists in a world yet.</summary>
internal sealed class PlanNode
{
    public required string Name;
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<PlanComponent> Components = new();
    public readonly List<PlanNode> Children = new();
    public required string File;
    public required string Path;

    /// <summary>The first child of that name, as object lookups by path take it.</summary>
    public PlanNode? FindChild(string name)
    {
        foreach (var child in Children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }
}

namespace StackSiege.Platform.Scenes;

/// <summary>A component to create, with its member values still as JSON.</summary>
internal sealed class PlanComponent
{
    public required Type Type;
    public required string File;
    public required string Path;
    public readonly List<PlanMember> Members = new();
}

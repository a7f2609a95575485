namespace StackSiege.Platform.Scenes;

/// <summary>A loaded scene: its build index and name. Build index -1 is the empty start-up scene.</summary>
public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0;
}

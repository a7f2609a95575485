namespace StackSiege.Platform.Scenes;

/// <summary>One scene of the build list: its build index, name and file (a plain name in the scenes folder).</summary>
public readonly record struct SceneBuildEntry(int Index, string Name, string File);

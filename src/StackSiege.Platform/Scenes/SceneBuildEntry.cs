namespace StackSiege.Platform.Scenes;

/// <summary>
/// One scene of the build list: its build index, name, file (a plain name in the scenes folder) and the title a
/// player reads ("Green Ford"), or null where the list gives none.
/// </summary>
public readonly record struct SceneBuildEntry(int Index, string Name, string File, string? Title = null);

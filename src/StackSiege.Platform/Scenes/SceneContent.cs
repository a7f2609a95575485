namespace StackSiege.Platform.Scenes;

/// <summary>
/// A scene of the build list as the checker built it (inert objects, no game callback run), for the rules a game
/// holds its scenes to: its objects, its components and where each was declared.
/// </summary>
public sealed class SceneContent
{
    private readonly IReadOnlyDictionary<GameObject, (string File, string Path)> _declared;

    internal SceneContent(SceneBuildEntry entry, World world, IReadOnlyList<GameObject> roots,
        IReadOnlyList<(Component Component, string File, string Path)> components,
        IReadOnlyDictionary<GameObject, (string File, string Path)> declared)
    {
        Name = entry.Name;
        File = entry.File;
        Index = entry.Index;
        World = world;
        Roots = roots;
        Components = components;
        _declared = declared;
    }

    public string Name { get; }

    /// <summary>The scene's file name in the scenes folder.</summary>
    public string File { get; }

    public int Index { get; }

    /// <summary>The throwaway world the scene was built in; a rule may change its objects (open a gate).</summary>
    public World World { get; }

    public IReadOnlyList<GameObject> Roots { get; }

    /// <summary>Every component created, with the file and JSON path where it was declared.</summary>
    public IReadOnlyList<(Component Component, string File, string Path)> Components { get; }

    /// <summary>
    /// Where the scene file places the object or the scene object it belongs to: the declaration of its root,
    /// which is in the scene's own file even when the object comes from a template.
    /// </summary>
    public (string File, string Path) PlaceOf(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var root = go.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        return _declared.TryGetValue(root.GameObject, out var place) ? place : (File, "$.objects");
    }

    /// <summary>An error about the object, reported where the scene places it.</summary>
    public SceneDataException ErrorAt(GameObject go, string reason)
    {
        var (file, path) = PlaceOf(go);
        return new SceneDataException(file, path, $"scene '{Name}': {reason}");
    }
}

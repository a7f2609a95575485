namespace StackSiege.Platform.Scenes;

/// <summary>Scenes built by code, in registration order (build index 0 first).</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<(string Name, Action<World> Build)> _scenes = new();

    public int SceneCount => _scenes.Count;

    /// <summary>Adds a scene and returns its build index.</summary>
    public int Add(string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    public string GetSceneName(int buildIndex) => _scenes[buildIndex].Name;

    public void BuildScene(int buildIndex, World world) => _scenes[buildIndex].Build(world);
}

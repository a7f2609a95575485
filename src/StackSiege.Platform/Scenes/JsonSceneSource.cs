namespace StackSiege.Platform.Scenes;

/// <summary>The build list of <c>build.json</c> as a world's scene source: loading build index N loads its file.</summary>
public sealed class JsonSceneSource : ISceneSource
{
    public JsonSceneSource(string scenesFolder, SceneLoaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        BuildList = SceneBuildList.Load(scenesFolder);
        Loader = new SceneLoader(scenesFolder, options);
    }

    /// <summary>The scene source of the content folder found by <see cref="ContentPaths"/>.</summary>
    public static JsonSceneSource FromContent(SceneLoaderOptions? options = null) =>
        new(ContentPaths.ScenesFolder(ContentPaths.Find()), options);

    public SceneBuildList BuildList { get; }

    public SceneLoader Loader { get; }

    public int SceneCount => BuildList.Count;

    public string GetSceneName(int buildIndex) => BuildList[buildIndex].Name;

    public string? GetSceneTitle(int buildIndex) => BuildList[buildIndex].Title;

    public void BuildScene(int buildIndex, World world) => Loader.LoadScene(world, BuildList[buildIndex].File);
}

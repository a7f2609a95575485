using System.Runtime.ExceptionServices;

namespace StackSiege.Platform.Scenes;

/// <summary>The build list of <c>build.json</c> as a world's scene source: loading build index N loads its file.</summary>
public sealed class JsonSceneSource : ISceneSource
{
    private bool[]? _admitted;
    private ExceptionDispatchInfo?[]? _refused;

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

    /// <summary>
    /// With expectations set, a scene is built only once it checks clean as <c>stacksiege check</c> would check it
    /// (once per scene and source): a rejected scene fails its load with its first problem instead of going into play.
    /// </summary>
    public SceneExpectations? Admission { get; init; }

    public SceneLoader Loader { get; }

    public int SceneCount => BuildList.Count;

    public string GetSceneName(int buildIndex) => BuildList[buildIndex].Name;

    public string? GetSceneTitle(int buildIndex) => BuildList[buildIndex].Title;

    public void BuildScene(int buildIndex, World world)
    {
        var entry = BuildList[buildIndex];
        if (Admission is not null)
            Admit(entry);
        Loader.LoadScene(world, entry.File);
    }

    /// <summary>
    /// Checks a scene before its load asks (a run's set-up, off the window's thread): the load then builds it without
    /// checking again, or fails with what the check found, as if it had checked it then.
    /// </summary>
    public void AdmitAhead(int buildIndex)
    {
        if (Admission is null)
            return;
        var entry = BuildList[buildIndex];
        try
        {
            Admit(entry);
        }
        catch (Exception e)
        {
            (_refused ??= new ExceptionDispatchInfo?[BuildList.Count])[entry.Index] = ExceptionDispatchInfo.Capture(e);
        }
    }

    private void Admit(SceneBuildEntry entry)
    {
        _admitted ??= new bool[BuildList.Count];
        if (_admitted[entry.Index])
            return;
        if (_refused?[entry.Index] is { } refused)
        {
            _refused[entry.Index] = null;
            refused.Throw();
        }
        if (!SceneChecker.CheckScene(Loader, entry, Admission, out var errors))
        {
            var first = errors[0];
            // A bad setting is the run's fault, not the scene's: it goes out as the loader words it.
            if (first.JsonPath.EndsWith(".setting", StringComparison.Ordinal))
                throw first;
            var more = errors.Count > 1 ? $" (and {errors.Count - 1} more problem(s))" : "";
            throw new SceneDataException(first.File, first.JsonPath,
                $"{first.Reason}{more}; scene '{entry.Name}' is not started (`stacksiege check` lists every problem)", first);
        }
        _admitted[entry.Index] = true;
    }
}

namespace StackSiege.Platform.Scenes;

/// <summary>
/// Finds the content folder: <c>content/</c> next to the executable, else the nearest folder holding
/// <c>content/scenes/build.json</c> walking up from the current directory, then from the executable's folder
/// (so runs from a source checkout and from test output both find it).
/// </summary>
public static class ContentPaths
{
    public const string ContentFolderName = "content";
    public const string ScenesFolderName = "scenes";

    public static string ScenesFolder(string contentFolder) => Path.Combine(contentFolder, ScenesFolderName);

    public static string Find() =>
        TryFind(out var folder)
            ? folder
            : throw new DirectoryNotFoundException(
                $"No content folder with {ScenesFolderName}/{SceneBuildList.FileName} next to the executable ({AppContext.BaseDirectory}) " +
                $"or above it or the current directory ({Environment.CurrentDirectory}).");

    public static bool TryFind(out string contentFolder) =>
        TryFind(AppContext.BaseDirectory, Environment.CurrentDirectory, out contentFolder);

    /// <summary>The search with the two starting points given (tests).</summary>
    public static bool TryFind(string executableFolder, string currentFolder, out string contentFolder)
    {
        var beside = Path.Combine(executableFolder, ContentFolderName);
        if (HoldsBuildList(beside))
        {
            contentFolder = Path.GetFullPath(beside);
            return true;
        }
        foreach (var start in new[] { currentFolder, executableFolder })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, ContentFolderName);
                if (HoldsBuildList(candidate))
                {
                    contentFolder = candidate;
                    return true;
                }
            }
        }
        contentFolder = string.Empty;
        return false;
    }

    private static bool HoldsBuildList(string contentFolder) =>
        File.Exists(Path.Combine(contentFolder, ScenesFolderName, SceneBuildList.FileName));
}

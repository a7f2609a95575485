/*
 * Gives each test its own uniquely named directory under the system temp path, so tests never
 * share fixture files. Chained Write calls fill it, Loader reads from Root, and Dispose deletes
 * the whole tree, so callers hold it in a using declaration.
 */
using StackSiege.Platform.Scenes;

namespace StackSiege.Platform.Tests.Scenes;

/// <summary>A throwaway scenes folder with fixture files, and a loader over it that knows the test components.</summary>
internal sealed class SceneFolder : IDisposable
{
    public SceneFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "stacksiege-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    public SceneFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        // File.WriteAllText does not create missing folders, so the parent is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public static SceneLoaderOptions Options(Func<string, string?>? settings = null) => new()
    {
        Types = new ComponentTypeRegistry().Register(typeof(SceneFolder).Assembly),
        Settings = settings,
    };

    public SceneLoader Loader(Func<string, string?>? settings = null) => new(Root, Options(settings));

    public void Dispose()
    {
        // An IOException, as from a file still held open, leaves the folder behind instead of
        // failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

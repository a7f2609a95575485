using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>The start-up scene (build index 0) built in code until scenes come from data.</summary>
public static class LoaderScene
{
    public const string Name = "loader";

    public static void Build(World world)
    {
        var loader = new GameObject("Loader");
        loader.AddComponent<LoaderMarker>();
    }
}

namespace StackSiege.Platform.Scenes;

/// <summary>Scene loading for game code, on the current world.</summary>
public static class SceneManager
{
    public static int SceneCountInBuildSettings => World.Require().Scenes.Count;

    public static Scene GetActiveScene() => World.Require().Scenes.Active;

    /// <summary>Takes effect at the start of the next frame: no behaviour of the old scene runs again.</summary>
    public static void LoadScene(int buildIndex) => World.Require().Scenes.Load(buildIndex);

    public static void LoadScene(string name) => World.Require().Scenes.Load(name);
}

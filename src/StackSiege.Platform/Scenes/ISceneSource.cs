namespace StackSiege.Platform.Scenes;

/// <summary>Where scenes come from: the build list, and a way to create scene N's objects in a world.</summary>
public interface ISceneSource
{
    int SceneCount { get; }

    string GetSceneName(int buildIndex);

    /// <summary>The title a player reads for scene <paramref name="buildIndex"/>, or null where there is none.</summary>
    string? GetSceneTitle(int buildIndex) => null;

    /// <summary>Creates the scene's objects. Called inside a creation scope, so Awake runs after the build.</summary>
    void BuildScene(int buildIndex, World world);
}

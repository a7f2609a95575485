using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>
/// Rides along from start-up: while the build list has the demonstration scene at index 1 (no level 1
/// yet), moves on from the loader to it, as the game's level flow will move on to the saved level.
/// </summary>
public sealed class DemoSceneRelay : Behaviour
{
    public const string DemoSceneName = "demo";

    protected override void Start()
    {
        var scenes = World.Scenes;
        if (scenes.Active.BuildIndex == 0 && scenes.Count > 1 && scenes.Source!.GetSceneName(1) == DemoSceneName)
        {
            Debug.Log("No level 1 yet: loading the demonstration scene.");
            SceneManager.LoadScene(1);
        }

        Destroy(GameObject);
    }
}

using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>
/// Rides along from start-up and moves on from the loader to build index 1, standing in for the game's
/// level flow, which will move on to the saved level.
/// </summary>
public sealed class FirstLevelRelay : Behaviour
{
    protected override void Start()
    {
        var scenes = World.Scenes;
        if (scenes.Active.BuildIndex == 0 && scenes.Count > 1)
        {
            Debug.Log($"Loading {scenes.Source!.GetSceneName(1)}.");
            SceneManager.LoadScene(1);
        }

        Destroy(GameObject);
    }
}

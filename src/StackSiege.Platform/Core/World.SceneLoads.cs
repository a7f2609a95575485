/*
 * Swaps scenes in one call: destroys the old non-persistent root objects, compacts the world's
 * lists, then has the scene source build the new scene.
 */
namespace StackSiege.Platform.Core;

// Scene loads: the old scene goes (persistent objects stay), the new one is built.
public sealed partial class World
{
    private void LoadSceneNow(int buildIndex)
    {
        // Checked first, so a missing source throws before anything is destroyed.
        var source = Scenes.Source ?? throw new InvalidOperationException("No scenes are registered.");
        var roots = RentList();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go.Transform.Parent is null && !go._persistent)
                roots.Add(go);
        }
        for (int i = 0; i < roots.Count; i++)
            DestroyNow(roots[i]);
        roots.Clear();
        ReturnList(roots);
        CompactRoutines();
        CompactObjects();
        CompactCallbackLists();

        // Set before building, so BuildScene already runs with the new scene active.
        Scenes.Active = new Scene(buildIndex, source.GetSceneName(buildIndex));
        using (BeginCreation())
            source.BuildScene(buildIndex, this);
    }
}

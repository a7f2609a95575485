namespace StackSiege.Platform.Scenes;

/// <summary>A rule of the game's own about what a scene holds, run by the checker on the scenes the expectations apply to.</summary>
public interface ISceneContentRule
{
    /// <summary>Adds one error per fault found; the scene's objects may be changed (the world is thrown away).</summary>
    void Check(SceneContent scene, List<SceneDataException> found);
}

namespace StackSiege.Game.Vocabulary;

/// <summary>The level progression as the level ending asks it: record the win and load the next level.</summary>
public interface ILevelProgression
{
    void LoadNextScene();
}

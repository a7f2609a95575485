namespace StackSiege.Game.Combat;

/// <summary>One unit level and the character model a soldier wears at it.</summary>
[Serializable]
public class LevelStats
{
    public int unitLevel;
    public GameObject? characterModelAtLevel;
}

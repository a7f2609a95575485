namespace StackSiege.Game.Save;

/// <summary>The gold and the constructions already raised in the current level, as stored in "levelData.dat".</summary>
[Serializable]
public sealed class LevelData
{
    // The order is the order the members appear in the file.
    public int gold;
    public bool barracks;
    public bool archery;
    public bool gate;
    public bool windmill;
}

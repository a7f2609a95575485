namespace StackSiege.Game.Save;

/// <summary>The number of levels won, as stored in "level.dat".</summary>
[Serializable]
public sealed class Level
{
    public int level;
}

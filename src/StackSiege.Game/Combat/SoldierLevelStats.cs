namespace StackSiege.Game.Combat;

/// <summary>Per soldier type, which character model belongs to which unit level. Held as scene data; the game reads none of it.</summary>
[Serializable]
public class SoldierLevelStats
{
    public SoldierManager.SoldierType soldierType;
    public List<LevelStats> levelStats = new();
}

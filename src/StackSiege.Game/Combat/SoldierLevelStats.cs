namespace StackSiege.Game.Combat;

/// <summary>Per soldier type, which character model belongs to which unit level. Held as data; nothing reads it yet.</summary>
[Serializable]
public class SoldierLevelStats
{
    public SoldierManager.SoldierType soldierType;
    public List<LevelStats> levelStats = new();
}

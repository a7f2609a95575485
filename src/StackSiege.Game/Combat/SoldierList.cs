namespace StackSiege.Game.Combat;

/// <summary>One soldier of the roster: its type and its scene object.</summary>
[Serializable]
public class SoldierList
{
    public SoldierManager.SoldierType soldierType;
    public GameObject? unit;
}

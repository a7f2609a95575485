using StackSiege.Game.Combat;

namespace StackSiege.Game.Construction;

/// <summary>The price and template of a building's soldier. Its own type is not consulted: the building's is.</summary>
[Serializable]
public class UnitCosts
{
    public SoldierManager.SoldierType soldierType;
    public int requiredGold;
    [SceneRequired] public GameObject? unit;
}

using StackSiege.Platform.Core;

namespace StackSiege.Game.Combat;

/// <summary>
/// The level's soldier roster. For now it only holds the roster list the player controller walks when the
/// boss fight starts; spawning, counting and the unit-count text come with the army work.
/// </summary>
public class SoldierManager : Behaviour
{
    public enum SoldierType
    {
        Swordsman = 0,
        Archer = 1,
    }

    /// <summary>The roster in spawn order.</summary>
    public List<SoldierList> soldierList = new();
}

namespace StackSiege.Game.Vocabulary;

/// <summary>The level's soldier roster walked in spawn order, for those that only need its soldiers' objects.</summary>
public interface ISoldierRoster
{
    int SoldierCount { get; }

    GameObject? UnitAt(int index);
}

namespace StackSiege.Game.Vocabulary;

/// <summary>A soldier that the player sends against the boss on entering the boss area.</summary>
public interface IBossFighter
{
    void FightBoss();
}

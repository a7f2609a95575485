namespace StackSiege.Game.Vocabulary;

/// <summary>
/// The player's boss fight as the player controller meets it: the start, and the two flags that take the
/// joystick away while the fight or the level ending runs.
/// </summary>
public interface IBossFight
{
    bool getIsFightingBoss();

    bool getIsLevelEnding();

    void SetBossFight();
}

using StackSiege.Platform.Core;

namespace StackSiege.Game.Combat;

/// <summary>
/// The player's boss fight. Only the two flags the player controller reads exist yet: entering the boss
/// area raises <see cref="isFightingBoss"/>, which takes steering away from the joystick. Leading the player
/// to the boss, striking and the level ending come with the combat work.
/// </summary>
public class FightBoss : Behaviour
{
    public bool isFightingBoss;
    public bool isLevelEnding;

    public void SetBossFight() => isFightingBoss = true;
}

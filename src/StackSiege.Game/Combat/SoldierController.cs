using StackSiege.Platform.Core;

namespace StackSiege.Game.Combat;

/// <summary>
/// A soldier. So far it only records the order to fight the boss; walking, striking and following the
/// player come with the army work, which reads <see cref="state"/>.
/// </summary>
public class SoldierController : Behaviour
{
    public enum State
    {
        idle = 0,
        followPlayer = 1,
        fightBoss = 2,
    }

    public State state = State.idle;

    public void FightBoss() => state = State.fightBoss;
}

/*
 * Runs a soldier, the boss and the player through one test that records the frame times of strikes
 * and of landed damage. The switch prepares the chosen fighter and yields two things: the animator
 * whose flag shows its strikes, and a function that reads its victim's health. The loop then steps
 * frames and notes the time when either has changed. Both lists are compared exactly, without a
 * tolerance.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;

namespace StackSiege.Game.Tests.Combat;

/// <summary>
/// Every fighter strikes when strictly more than one interval (clip length over playback speed) has passed since
/// its last strike, and the damage follows its delay later. Frames of 1/4, 1/2 and 1/64 s add up exactly, so a
/// strike that would come at exactly one interval shows: it must wait for the next frame.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class StrikePaceTests
{
    public enum Fighter { Soldier, Boss, Player }

    /// <summary>
    /// The soldier's interval is 1 / 2 = 0.5 s. With frames of 0.25 s, 0.5 is not strictly more, so
    /// it strikes at 0.75 and again at 1.5. With frames of 0.5 s one frame is exactly the interval,
    /// so the strikes lie two frames apart, as from 1.5 to 2.5.
    /// </summary>
    [Theory]
    [InlineData(Fighter.Soldier, 1f, 2f, 0.25f, new[] { 0.75, 1.5, 2.25 })]
    [InlineData(Fighter.Soldier, 1f, 2f, 0.5f, new[] { 1.5, 2.5, 3.5 })]
    [InlineData(Fighter.Soldier, 1f, 2f, 1f / 64, new[] { 33 / 64.0, 66 / 64.0, 99 / 64.0 })]
    [InlineData(Fighter.Boss, 2f, 1f, 0.5f, new[] { 2.5, 5.0 })]
    [InlineData(Fighter.Boss, 2f, 1f, 0.25f, new[] { 2.25, 4.5 })]
    [InlineData(Fighter.Player, 1f, 2f, 0.25f, new[] { 0.75, 1.5, 2.25 })]
    [InlineData(Fighter.Player, 1f, 2f, 0.5f, new[] { 1.5, 2.5, 3.5 })]
    public void Strikes_come_strictly_after_one_interval_and_each_damage_lands_its_delay_later(Fighter fighter, float clip, float speed, float frame, double[] strikes)
    {
        using var field = PlayField.Create(frameSeconds: frame);
        var roster = field.AddRoster();
        // 1000 health outlasts the strikes of a run. A boss that is not the fighter under test
        // hits for 0, so it cannot kill the one being timed.
        var boss = field.AddBoss(health: 1000f, strikeClip: clip, damage: fighter == Fighter.Boss ? 1f : 0f);
        var bossAt = boss.Transform.Position;
        Animator striker;
        Func<float> targetHealth;
        switch (fighter)
        {
            case Fighter.Soldier:
                var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, bossAt - new Vector3(0f, 0f, 3f), clip, speed);
                soldier.chaseRadius = 100f;
                field.Step();
                soldier.FightBoss();
                striker = PlayField.AnimatorOf(soldier);
                targetHealth = () => PlayField.HealthOf(boss).currentHealthPoints;
                break;
            case Fighter.Boss:
                PlayField.AnimatorOf(boss).Speed = speed;
                field.PlacePlayer(bossAt - new Vector3(0f, 0f, 4f));
                striker = PlayField.AnimatorOf(boss);
                targetHealth = () => field.Health.currentHealthPoints;
                break;
            default:
                field.Model.Speed = speed;
                field.Fight.animationClip = new AnimationClip("Strike", clip);
                field.PlacePlayer(bossAt - new Vector3(0f, 0f, 4f)).Step();
                field.Fight.SetBossFight();
                striker = field.Model;
                targetHealth = () => PlayField.HealthOf(boss).currentHealthPoints;
                break;
        }

        string flag = fighter == Fighter.Boss ? AnimatorParameters.Attack : AnimatorParameters.AttackBoss;
        var struck = new List<double>();
        var landed = new List<double>();
        // Count and health are read after the setup, so that nothing from its frames is taken for
        // a strike or a landing.
        int seen = striker.GetBoolSetCount(flag);
        float health = targetHealth();
        double delay = 0.5;
        // The run ends with the last landing. With frames of 1/64 s that is 99/64 + 32/64 =
        // 131/64, one frame before the next strike at 132/64, so no extra strike gets into the
        // list.
        double end = strikes[^1] + delay;
        while (field.World.ElapsedSeconds < end)
        {
            field.Step();
            if (striker.GetBoolSetCount(flag) != seen)
            {
                seen = striker.GetBoolSetCount(flag);
                struck.Add(field.World.ElapsedSeconds);
            }
            if (targetHealth() != health)
            {
                health = targetHealth();
                landed.Add(field.World.ElapsedSeconds);
            }
        }

        Assert.Equal(strikes, struck);
        Assert.Equal(strikes.Select(t => t + delay), landed);
    }
}

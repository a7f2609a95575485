/*
 * Checks how a soldier moves between standing, following the player and fighting the boss.
 * Soldiers are placed at measured distances, stepped by frames and judged by their state, their
 * animator's values and the path of their NavMeshAgent. FightBoss sends a soldier into the fight;
 * a strike then raises AttackBoss, and its damage follows after damageDelay. Tests that wait
 * beside the boss set chaseRadius to 100, so that the soldiers do not run off to the player before
 * they are sent.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;

namespace StackSiege.Game.Tests.Combat;

[Collection(SaveSystemCollection.Name)]
public sealed class SoldierTests
{
    private const SoldierManager.SoldierType Swordsman = SoldierManager.SoldierType.Swordsman;
    private const SoldierManager.SoldierType Archer = SoldierManager.SoldierType.Archer;

    [Theory]
    [InlineData(6f, SoldierController.State.idle, 0f)]          // exactly at the chase radius: stands
    [InlineData(6.05f, SoldierController.State.followPlayer, 1f)]
    [InlineData(2f, SoldierController.State.idle, 0f)]
    public void Outside_the_fight_a_soldier_runs_after_the_player_only_beyond_its_chase_radius(float distance, SoldierController.State expected, float forward)
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var player = field.Player.Transform.Position;
        var soldier = field.AddSoldier(roster, Swordsman, player + new Vector3(distance, 0f, 0f));

        field.Step();

        Assert.Equal(expected, soldier.state);
        Assert.Equal(forward, PlayField.AnimatorOf(soldier).GetFloat(AnimatorParameters.Forward));
        var agent = soldier.GetComponent<NavMeshAgent>()!;
        // Animation and movement have to agree: a Forward of 1 goes with a path, a Forward of 0
        // with none.
        Assert.Equal(forward == 1f, agent.HasPath);
        if (agent.HasPath)
            Assert.Equal(player.X, agent.Destination.X, 3);
    }

    [Theory]
    [InlineData(6f, true)]    // exactly at the hitting radius: strikes at once (more than one interval has passed)
    [InlineData(6.05f, false)]
    public void Sent_into_the_fight_a_soldier_strikes_within_its_hitting_radius_and_runs_to_the_boss_beyond_it(float distance, bool strikes)
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss();
        var soldier = field.AddSoldier(roster, Swordsman, boss.Transform.Position - new Vector3(0f, 0f, distance));
        soldier.chaseRadius = 100f;
        // 70 frames are about 1.17 s, more than one strike interval. A soldier in reach therefore
        // strikes in the first frame after being sent; with a shorter wait the single step below
        // could come too early.
        field.Step(70);
        soldier.FightBoss();

        field.Step();

        var animator = PlayField.AnimatorOf(soldier);
        Assert.Equal(SoldierController.State.fightBoss, soldier.state);
        // The radius includes its edge: at 6 the soldier strikes and stands, at 6.05 it runs to
        // the boss without a strike.
        Assert.Equal(strikes ? 1 : 0, animator.GetBoolSetCount(AnimatorParameters.AttackBoss));
        Assert.Equal(strikes ? 0f : 1f, animator.GetFloat(AnimatorParameters.Forward));
        var agent = soldier.GetComponent<NavMeshAgent>()!;
        Assert.Equal(!strikes, agent.HasPath);
        if (!strikes)
            Assert.Equal(boss.Transform.Position.Z, agent.Destination.Z, 3);
    }

    [Fact]
    public void A_strikes_damage_lands_its_delay_later_even_after_the_soldier_left_its_reach()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss();
        var soldier = field.AddSoldier(roster, Swordsman, boss.Transform.Position - new Vector3(0f, 0f, 3f));
        soldier.chaseRadius = 100f;
        soldier.damage = 15f;
        field.Step(70);
        soldier.FightBoss();
        field.Step();
        Assert.Equal(1, PlayField.AnimatorOf(soldier).GetBoolSetCount(AnimatorParameters.AttackBoss));
        // Taken in the frame of the swing, as the moment from which the delay is measured.
        double struck = field.World.ElapsedSeconds;

        // Out of reach at once: it runs back, and the swing already made still lands.
        soldier.GetComponent<NavMeshAgent>()!.Warp(boss.Transform.Position - new Vector3(0f, 0f, 20f));
        Assert.True(field.RunUntil(() => PlayField.HealthOf(boss).currentHealthPoints < 100f, 60));
        // Damage can land only on a frame, so the measured time may differ from the exact delay by
        // up to two frames, about 0.033 s.
        Assert.Equal(struck + soldier.damageDelay, field.World.ElapsedSeconds, 2 * 1.0 / 60);
        // 100 less the 15 set above: the swing lands in full although the soldier was moved 20
        // away, far outside its hitting radius of 6.
        Assert.Equal(85f, PlayField.HealthOf(boss).currentHealthPoints);
        Assert.Equal(1f, PlayField.AnimatorOf(soldier).GetFloat(AnimatorParameters.Forward));
    }

    [Fact]
    public void When_the_boss_falls_every_soldier_lowers_its_attack_and_follows_the_player_in_that_frame_and_swings_no_more()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss(health: 20f);
        var bossAt = boss.Transform.Position;
        // Both strike in the same frame: the first blow kills, the second finds the boss at 0.
        var first = field.AddSoldier(roster, Swordsman, bossAt + new Vector3(-2f, 0f, -3f));
        var second = field.AddSoldier(roster, Archer, bossAt + new Vector3(2f, 0f, -3f));
        first.chaseRadius = second.chaseRadius = 100f;
        field.Step(70);
        first.FightBoss();
        second.FightBoss();
        // Back to 6 once both are sent. The radius does not hold them back from the fight, but the
        // player must lie beyond it when the boss falls, or they would stand idle instead of
        // following.
        first.chaseRadius = second.chaseRadius = 6f;
        Assert.True(field.RunUntil(() => PlayField.HealthOf(boss).isDead, 60));
        Assert.Equal(0f, PlayField.HealthOf(boss).currentHealthPoints);
        // In the frame of the kill the second soldier has already left the fight; it starts to
        // follow one step later.
        Assert.Equal(SoldierController.State.idle, second.state);

        field.Step();

        foreach (var soldier in new[] { first, second })
        {
            Assert.Equal(SoldierController.State.followPlayer, soldier.state);
            Assert.False(PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.AttackBoss));
            Assert.Equal(1f, PlayField.AnimatorOf(soldier).GetFloat(AnimatorParameters.Forward));
            Assert.Equal(field.Player.Transform.Position.Z, soldier.GetComponent<NavMeshAgent>()!.Destination.Z, 3);
        }

        // No strike loop survives the boss: nobody turns and swings at it again while walking back.
        int firstSwings = PlayField.AnimatorOf(first).GetBoolSetCount(AnimatorParameters.AttackBoss);
        int secondSwings = PlayField.AnimatorOf(second).GetBoolSetCount(AnimatorParameters.AttackBoss);
        // 3 s are more than twice the 70 frames that suffice for a strike, so a loop still running
        // would raise the counts.
        field.StepSeconds(3f);
        Assert.Equal(firstSwings, PlayField.AnimatorOf(first).GetBoolSetCount(AnimatorParameters.AttackBoss));
        Assert.Equal(secondSwings, PlayField.AnimatorOf(second).GetBoolSetCount(AnimatorParameters.AttackBoss));
        // A boss that has fallen to 0 is not reported as a missing target; that line belongs to a
        // boss whose object is gone.
        Assert.DoesNotContain(field.Log.Infos, line => line == SoldierController.MissingTargetMessage);
    }

    [Fact]
    public void A_fallen_soldier_lies_still_until_it_vanishes()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var soldier = field.AddSoldier(roster, Swordsman, new Vector3(20f, 0f, 0f));
        field.Step(5);
        Assert.Equal(SoldierController.State.followPlayer, soldier.state);

        PlayField.HealthOf(soldier).TakeDamage(100f);
        // Read after the kill with no step in between. The soldier was running to the player at
        // that moment, so a path left active would carry the body on and change the position.
        var fellAt = soldier.Transform.Position;
        field.Step(60);

        Assert.Empty(roster.soldierList);
        Assert.Equal(fellAt, soldier.Transform.Position);
        Assert.Equal(0f, PlayField.AnimatorOf(soldier).GetFloat(AnimatorParameters.Forward));
        Assert.True(PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.Death));
        // With the 60 frames above this makes 3.1 s since the death.
        field.StepSeconds(2.1f);
        Assert.True(soldier.IsDestroyed);
    }

    [Fact]
    public void Without_a_boss_a_soldier_sent_to_fight_says_so_and_keeps_following()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var soldier = field.AddSoldier(roster, Swordsman, new Vector3(20f, 0f, 0f));
        field.Step();

        soldier.FightBoss();
        field.Step();

        Assert.Contains(SoldierController.MissingBossMessage, field.Log.Infos);
        Assert.Equal(SoldierController.State.followPlayer, soldier.state);
    }

    [Fact]
    public void A_damage_call_that_finds_the_boss_gone_says_so_and_lowers_the_attack()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss();
        var soldier = field.AddSoldier(roster, Swordsman, boss.Transform.Position - new Vector3(0f, 0f, 3f));
        soldier.chaseRadius = 100f;
        field.Step(70);
        soldier.FightBoss();
        field.Step();
        Assert.True(PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.AttackBoss));

        // The swing is made and its damage still pending when the boss's object goes. The 0.6 s
        // below outlast the delay, so the damage call runs and finds no target.
        EngineObject.Destroy(boss.GameObject);
        field.StepSeconds(0.6f);

        Assert.Contains(SoldierController.MissingTargetMessage, field.Log.Infos);
        Assert.False(PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.AttackBoss));
        // The chase radius is still 100, so without a boss the soldier stands instead of following
        // the player.
        Assert.Equal(SoldierController.State.idle, soldier.state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Space_sends_every_soldier_at_the_boss_only_with_the_debug_keys_on(bool debugKeys)
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        field.AddBoss();
        var soldiers = new[] { field.AddSoldier(roster, Swordsman, new Vector3(3f, 0f, 0f)), field.AddSoldier(roster, Archer, new Vector3(-3f, 0f, 0f)) };
        field.Step();
        field.World.DebugKeysEnabled = debugKeys;

        // FightBoss is not called here: the key press alone has to reach both soldiers, a
        // swordsman and an archer, within one frame.
        field.World.Input.PressKey(DebugKeys.Space);
        field.Step();

        Assert.All(soldiers, s => Assert.Equal(debugKeys ? SoldierController.State.fightBoss : SoldierController.State.idle, s.state));
    }
}

/*
 * Plays the boss fight frame by frame on a simulated field: entering, walking up, trading blows,
 * dying and respawning, and ending the level. A test builds a PlayField, adds the roster and
 * usually a boss, and steps it so that the objects are running before the fight begins. The fight
 * then starts either by steering the player into the boss area or by calling SetBossFight
 * directly. Outcomes are read from the fight's flags, the animator's bools, positions, health and
 * the log.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Combat;

/// <summary>
/// A won fight raises the level in the static SaveSystem, so this class must not run in parallel
/// with others that use it.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class BossFightTests
{
    /// <summary>
    /// Lies 12 units past the boss along Z, while the player comes from the lower Z side, so the
    /// closing walk leads on beyond the boss.
    /// </summary>
    private static readonly Vector3 EndArea = PlayField.BossPosition + new Vector3(0f, 0f, 12f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_living_boss_entering_starts_no_fight_and_the_stack_stays_shown(bool bossPresentButDead)
    {
        using var field = PlayField.Create();
        field.AddRoster();
        if (bossPresentButDead)
        {
            var boss = field.AddBoss();
            field.Step();
            PlayField.HealthOf(boss).TakeDamage(100f);
        }
        field.Step();

        // Called directly, with no boss area on the field, so the outcome depends only on whether
        // a living boss is found.
        field.Fight.SetBossFight();
        field.Step();

        Assert.Contains(FightBoss.NoBossMessage, field.Log.Infos);
        Assert.False(field.Fight.isFightingBoss);
        Assert.True(field.Anchor.ActiveSelf);
        // Without a boss the joystick still steers (a dead one starts the level ending instead).
        field.Steer(1f, 0f).Step(10);
        Assert.Equal(!bossPresentButDead, field.Player.Transform.Position.X > 1f);
        Assert.Equal(bossPresentButDead, field.Fight.isLevelEnding);
    }

    [Fact]
    public void The_player_is_walked_to_the_boss_strikes_it_down_walks_to_the_end_and_the_next_level_is_asked_for_once()
    {
        (GameObject End, GameObject TopCamera, GameManager Manager, Game.Construction.BuildingMenuUi Overlay)? ending = null;
        // The level end is added in the callback that Create runs while it builds the field, so
        // its objects are caught in a local for use afterwards.
        using var field = PlayField.Create(f => ending = f.AddLevelEnd(EndArea));
        var (end, top, _, overlay) = ending!.Value;
        field.AddRoster();
        // With no damage from the boss the player cannot fall, so the run can only end in a win.
        var boss = field.AddBoss(health: 40f, damage: 0f);
        field.AddBossArea(PlayField.BossPosition - new Vector3(0f, 0f, 15f));
        field.Step();

        // Walk into the boss area with the stick; from there the fight leads.
        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 19f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        // The stick is released here, so the running checked below comes from the fight's own
        // walker.
        field.Steer(0f, 0f).Step();
        Assert.False(field.Anchor.ActiveSelf);
        Assert.True(field.Walker.Enabled);
        Assert.True(field.Model.GetBool(AnimatorParameters.IsRun));

        var health = PlayField.HealthOf(boss);
        // The first loss of health marks the first blow. By then the player must be within
        // striking distance and have stopped running.
        Assert.True(field.RunUntil(() => health.currentHealthPoints < 40f, 240));
        Assert.True(field.Fight.distanceToPlayer <= field.Fight.hittingRadiusToBoss);
        Assert.False(field.Model.GetBool(AnimatorParameters.IsRun));
        Assert.True(field.RunUntil(() => health.isDead, 120));

        // The boss is down: top view off, overlays closed, the walk to the end area.
        field.Step(2);
        Assert.True(field.Fight.isLevelEnding);
        Assert.False(field.Fight.isFightingBoss);
        Assert.False(top.ActiveSelf);
        Assert.False(overlay.buildingMenuUi!.ActiveSelf);
        Assert.True(field.Model.GetBool(AnimatorParameters.IsRun));
        Assert.False(field.Anchor.ActiveSelf);

        Assert.True(field.RunUntil(() => field.Log.Infos.Contains(FightBoss.LoadNextLevelMessage), 300));
        float arrived = Vector3.Distance(end.Transform.Position, field.Model.Transform.Position);
        // The walk ends short of the end object, not on it, and the distance is taken from the
        // model rather than the player object.
        Assert.InRange(arrived, 5.5f, 6f);

        // No level list here, so no load happens: it is still asked for once, and the saved level rises once.
        field.Step(60);
        // The further steps would reveal a request repeated every frame, as a second message, a
        // second error or a saved level above 1.
        Assert.Equal(1, field.LogCount(FightBoss.LoadNextLevelMessage));
        Assert.Equal(1, SaveSystem.GetLevel());
        Assert.Single(field.Log.Errors, GameManager.NoLevelsMessage);
        Assert.False(field.Anchor.ActiveSelf);
    }

    [Fact]
    public void Alone_the_player_falls_lies_still_and_respawns_outside_the_fight_with_the_stack_shown_and_the_boss_healed()
    {
        using var field = PlayField.Create(f => f.AddLevelEnd(EndArea));
        field.AddRoster();
        // At 50 a blow the player's 100 health lasts two blows, which leaves time to hurt the boss
        // first.
        var boss = field.AddBoss(damage: 50f);
        field.AddBossArea(PlayField.BossPosition - new Vector3(0f, 0f, 10f));
        field.Step();
        var bossHealth = PlayField.HealthOf(boss);

        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 14f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        field.Steer(0f, 0f);
        // The boss must be hurt before the player falls, or the check that the respawn heals it
        // would prove nothing.
        Assert.True(field.RunUntil(() => bossHealth.currentHealthPoints < 100f, 300));
        Assert.True(field.RunUntil(() => field.Health.isDead, 300));
        Assert.Contains(HealthSystem.PlayerDiedMessage, field.Log.Infos);

        // Down: out of the fight, not walked on, not steered.
        var fellAt = field.Player.Transform.Position;
        // The stick is pushed fully aside while the player is down; the position must still hold
        // to two decimals.
        field.Steer(1f, 0f).Step(30);
        Assert.False(field.Fight.isFightingBoss);
        Assert.Equal(fellAt.X, field.Player.Transform.Position.X, 2);
        Assert.Equal(fellAt.Z, field.Player.Transform.Position.Z, 2);
        field.Steer(0f, 0f);

        Assert.True(field.RunUntil(() => !field.Health.isDead, 200));
        Assert.Equal(PlayField.RespawnPosition.X, field.Player.Transform.Position.X, 3);
        Assert.Equal(PlayField.RespawnPosition.Z, field.Player.Transform.Position.Z, 3);
        Assert.Equal(100f, field.Health.currentHealthPoints);
        Assert.False(field.Model.GetBool(AnimatorParameters.Death));
        // The respawn has to clear this as well as move the player, so that the next entry counts
        // as a new one.
        Assert.False(field.Controller.inBossArea);
        Assert.False(field.Walker.Enabled);
        Assert.True(field.Anchor.ActiveSelf);
        Assert.Equal(bossHealth.maxHealthPoints, bossHealth.currentHealthPoints);
        Assert.False(bossHealth.isDead);

        // Steered again, and a new entry starts a new fight.
        field.Step();
        field.Steer(1f, 0f).Step(10);
        Assert.True(field.Player.Transform.Position.X > PlayField.RespawnPosition.X + 1f);
        field.Steer(0f, 0f).PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 14f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        // One line for each entry: the first fight and the one after the respawn.
        Assert.Equal(2, field.LogCount("inside boss area"));
    }

    [Fact]
    public void A_boss_that_dies_while_the_player_is_down_ends_the_level_on_the_first_frame_after_the_respawn()
    {
        using var field = PlayField.Create(f => f.AddLevelEnd(EndArea));
        field.AddRoster();
        // A harmless boss leaves both deaths to the test, which needs the player to fall first and
        // the boss second.
        var boss = field.AddBoss(damage: 0f);
        field.Step();
        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 4f)).Step();
        field.Fight.SetBossFight();
        field.Step();

        field.Health.TakeDamage(100f);
        field.Step();
        PlayField.HealthOf(boss).TakeDamage(100f);
        field.StepSeconds(1f);
        // The boss is already dead, but the level end is held back while the player is down.
        Assert.False(field.Fight.isLevelEnding);

        Assert.True(field.RunUntil(() => !field.Health.isDead, 120));
        // A single step is enough: the first frame with the player alive again must notice the
        // dead boss.
        field.Step();
        Assert.True(field.Fight.isLevelEnding);
        // The respawn healed the boss's health, but the boss stays dead.
        Assert.True(PlayField.HealthOf(boss).isDead);
    }

    [Fact]
    public void While_roaming_every_frame_lowers_the_attack_and_leaves_no_strike_running()
    {
        using var field = PlayField.Create();
        field.AddRoster();
        field.AddBoss(damage: 0f);
        field.Step();
        // Raises the attack by hand with the fight flag off, a state that one roaming frame has to
        // clear.
        field.Model.SetBool(AnimatorParameters.AttackBoss, true);
        field.Fight.isFightingBoss = false;

        field.Step();

        Assert.False(field.Model.GetBool(AnimatorParameters.AttackBoss));
        Assert.False(field.Fight.isFightingBoss);
        // No delayed call may be left pending on the fight, or a strike could still land later.
        Assert.False(field.Fight.IsInvoking());
    }

    [Fact]
    public void A_fight_interrupted_by_a_scene_change_lands_no_blow_after_it()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss(damage: 10f);
        var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, PlayField.BossPosition - new Vector3(0f, 0f, 3f));
        // The soldier stands 3 units from the boss, so a radius of 100 keeps the boss well within
        // its chase range.
        soldier.chaseRadius = 100f;
        int next = field.Harness.AddScene("quiet", _ => { });
        field.Step(58);
        soldier.FightBoss();
        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 4f)).Step();
        field.Fight.SetBossFight();
        // Waits until the soldier and the boss are both attacking, so the scene changes in the
        // middle of their strikes.
        Assert.True(field.RunUntil(() => PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.AttackBoss)
            && PlayField.AnimatorOf(boss).GetBool(AnimatorParameters.Attack), 60));
        // Cleared just before the change, so that a line found afterwards must come from after it.
        field.Log.Clear();

        field.Harness.LoadScene(next);
        // Gives a blow still pending from the old scene time to land and show itself in the log.
        field.StepSeconds(2f);

        Assert.Empty(field.Log.Lines);
        // The fighters' health components must be gone with their scene, leaving nothing for a
        // late blow to hit.
        Assert.Empty(EngineObject.FindObjectsOfType<HealthSystem>());
    }
}

/*
 * Checks whom the boss chooses to strike and what happens between its swing and the damage. Each
 * test builds its own PlayField, adds the roster before the boss, places the possible targets
 * relative to the boss and then steps frames by hand. Swings are counted through the animator's
 * Attack flag, and a landed blow shows in the victim's health, which it lowers from 100 to 80.
 * Swing and damage are separate moments, so some tests stop between them to change the target.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Tests.Combat;

[Collection(SaveSystemCollection.Name)]
public sealed class BossTests
{
    private const SoldierManager.SoldierType Swordsman = SoldierManager.SoldierType.Swordsman;
    private const SoldierManager.SoldierType Archer = SoldierManager.SoldierType.Archer;

    public enum Expected { FirstArcher, FarSwordsman, Player }

    [Theory]
    [InlineData("archer near, archer near", Expected.FirstArcher)]
    [InlineData("archer near, swordsman far, swordsman near", Expected.FarSwordsman)]
    [InlineData("", Expected.Player)]
    public void The_boss_targets_the_first_swordsman_else_the_first_soldier_else_the_player_whatever_the_distance(string roster, Expected expected)
    {
        using var field = PlayField.Create();
        var army = field.AddRoster();
        var boss = field.AddBoss();
        var bossAt = boss.Transform.Position;
        var units = new List<SoldierController>();
        foreach (var entry in roster.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(' ');
            // Near units stand 3 away along z and are spread sideways by their index: the first at
            // x -2, the second at 0, the third at 2. The far one is 25 away, well beyond the hit
            // radius of 8.
            var offset = parts[1] == "near" ? new Vector3(2f * units.Count - 2f, 0f, -3f) : new Vector3(0f, 0f, -25f);
            var soldier = field.AddSoldier(army, parts[0] == "archer" ? Archer : Swordsman, bossAt + offset);
            // The player stays well within this radius, so the soldiers stand still and keep the
            // distances set above.
            soldier.chaseRadius = 100f;
            units.Add(soldier);
        }
        field.PlacePlayer(bossAt - new Vector3(0f, 0f, 4f));
        field.Step(100);

        var animator = PlayField.AnimatorOf(boss);
        switch (expected)
        {
            case Expected.FirstArcher:
                Assert.Equal(80f, PlayField.HealthOf(units[0]).currentHealthPoints);
                // The second archer is nearer, 3 against about 3.6, yet stays unhurt: the order of
                // the list decides, not the distance.
                Assert.Equal(100f, PlayField.HealthOf(units[1]).currentHealthPoints);
                Assert.Same(units[0].GameObject, boss.target);
                break;
            case Expected.FarSwordsman:
                // Out of reach the chosen target is dropped; the near ones and the player are never struck.
                Assert.Equal(0, animator.GetBoolSetCount(AnimatorParameters.Attack));
                Assert.Null(boss.target);
                // Despite its name the field holds the distance to the chosen target: 25 to the
                // far swordsman, while the player stands only 4 away.
                Assert.Equal(25f, boss.distanceToPlayer, 3);
                Assert.All(units, u => Assert.Equal(100f, PlayField.HealthOf(u).currentHealthPoints));
                break;
            default:
                Assert.Equal(80f, field.Health.currentHealthPoints);
                break;
        }
        // The player case has already checked a loss of 20, so only the soldier cases demand an
        // unhurt player.
        if (expected != Expected.Player)
            Assert.Equal(100f, field.Health.currentHealthPoints);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(8.05f, false)]
    public void A_target_exactly_at_the_hit_radius_is_struck_and_each_landed_blow_plays_the_hit_effect(float distance, bool struck)
    {
        using var field = PlayField.Create();
        field.AddRoster();
        var boss = field.AddBoss();
        field.PlacePlayer(boss.Transform.Position - new Vector3(0f, 0f, distance));
        field.Step(100);

        // The radius includes its edge: 8 is in reach and gives one strike within the 100 frames,
        // 8.05 gives none.
        Assert.Equal(struck ? 1 : 0, PlayField.AnimatorOf(boss).GetBoolSetCount(AnimatorParameters.Attack));
        Assert.Equal(struck ? 80f : 100f, field.Health.currentHealthPoints);
        Assert.Equal(struck, boss.hitEffect!.IsPlaying);
        // The flag is still raised after the blow has landed, so strikes have to be counted by how
        // often it was set, not by its value.
        Assert.Equal(struck, PlayField.AnimatorOf(boss).GetBool(AnimatorParameters.Attack));
    }

    [Fact]
    public void When_the_first_target_dies_between_swing_and_damage_the_blow_lands_on_the_next_target()
    {
        using var field = PlayField.Create();
        var army = field.AddRoster();
        var boss = field.AddBoss();
        var bossAt = boss.Transform.Position;
        var swordsman = field.AddSoldier(army, Swordsman, bossAt + new Vector3(-2f, 0f, -3f));
        var archer = field.AddSoldier(army, Archer, bossAt + new Vector3(2f, 0f, -3f));
        swordsman.chaseRadius = archer.chaseRadius = 100f;
        // The first swing comes soon after these frames. Running on only until the count is 1
        // stops the test at the swing, before its damage is due.
        field.Step(58);
        Assert.True(field.RunUntil(() => PlayField.AnimatorOf(boss).GetBoolSetCount(AnimatorParameters.Attack) == 1, 30));
        Assert.Same(swordsman.GameObject, boss.target);

        // Struck down by something else while the boss's blow is on its way.
        PlayField.HealthOf(swordsman).TakeDamage(100f);
        // 0.6 s outlasts the delay between swing and damage. The dead swordsman has left the
        // roster by then, so choosing again yields the archer.
        field.StepSeconds(0.6f);

        Assert.Equal(80f, PlayField.HealthOf(archer).currentHealthPoints);
        Assert.Equal(0f, PlayField.HealthOf(swordsman).currentHealthPoints);
        Assert.Same(archer.GameObject, boss.target);
        Assert.DoesNotContain(BossController.TargetDiedMessage, field.Log.Infos);
    }

    [Fact]
    public void An_empty_roster_and_a_dead_player_give_no_strikes()
    {
        using var field = PlayField.Create();
        field.AddRoster();
        var boss = field.AddBoss();
        // A long respawn time keeps the player dead through the 3 s below; a revived one would be
        // a target within reach.
        field.Health.respawnTime = 100f;
        field.PlacePlayer(boss.Transform.Position - new Vector3(0f, 0f, 4f));
        field.Step();
        field.Health.TakeDamage(100f);
        Assert.True(field.Health.isDead);

        field.StepSeconds(3f);

        var animator = PlayField.AnimatorOf(boss);
        Assert.Equal(0, animator.GetBoolSetCount(AnimatorParameters.Attack));
        Assert.False(animator.GetBool(AnimatorParameters.Attack));
        Assert.Equal(0f, field.Health.currentHealthPoints);
    }

    [Fact]
    public void A_blow_that_finds_its_target_already_at_zero_or_gone_only_says_so()
    {
        using var field = PlayField.Create();
        var army = field.AddRoster();
        var boss = field.AddBoss();
        var swordsman = field.AddSoldier(army, Swordsman, boss.Transform.Position - new Vector3(0f, 0f, 3f));
        swordsman.chaseRadius = 100f;
        field.Step(58);
        Assert.True(field.RunUntil(() => PlayField.AnimatorOf(boss).GetBool(AnimatorParameters.Attack), 30));

        // The target's health drops to 0 without its death handling: the blow finds nothing to take.
        PlayField.HealthOf(swordsman).currentHealthPoints = 0f;
        field.StepSeconds(0.6f);
        // Only the number was changed, so the soldier is still in the roster. The boss therefore
        // finds this target at 0 instead of passing on to another one.
        Assert.Contains(BossController.TargetDiedMessage, field.Log.Infos);
        Assert.False(PlayField.AnimatorOf(boss).GetBool(AnimatorParameters.Attack));
    }
}

/*
 * Checks what a hit does to a HealthSystem and to the things that show it: the bar, the points
 * text, the numbers thrown off the boss and the removal of a dead soldier. The tests call
 * TakeDamage directly, so no strike timing is involved. Health changes within that call, while the
 * bar and the text follow in the next stepped frame. Tests that need a bar or a text attach it
 * before the first step. The thrown numbers are DamageIndicator objects, which are switched off
 * when spent and used again for later hits.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Tests.Combat;

[Collection(SaveSystemCollection.Name)]
public sealed class HealthTests
{
    [Theory]
    [InlineData(new[] { 20f }, 80f, "80/100", false)]
    [InlineData(new[] { 37.5f }, 62.5f, "62.5/100", false)]
    [InlineData(new[] { 60f, 40f }, 0f, "0/100", true)]   // exactly the remaining health kills
    [InlineData(new[] { 150f }, 0f, "0/100", true)]        // more stops at 0
    [InlineData(new[] { -30f }, 100f, "100/100", false)]   // never above the maximum
    public void Hits_lower_health_within_its_range_and_the_bar_and_text_show_it(float[] hits, float left, string text, bool dead)
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(3f, 0f, 0f));
        var health = PlayField.HealthOf(soldier);
        health.healthBar = new GameObject("Bar", soldier.Transform).AddComponent<UiImage>();
        health.healthText = new GameObject("Text", soldier.Transform).AddComponent<UiText>();
        field.Step();

        foreach (var hit in hits)
            health.TakeDamage(hit);
        // The bar and the text are refreshed by the frame, not by the hit, so they are read only
        // after another step.
        field.Step();

        Assert.Equal(left, health.currentHealthPoints);
        Assert.Equal(left / 100f, health.healthAsPercentage);
        Assert.Equal(left / 100f, health.healthBar.FillAmount);
        Assert.Equal(text, health.healthText.Text);
        Assert.Equal(dead, health.isDead);
        Assert.Equal(dead, PlayField.AnimatorOf(soldier).GetBool(AnimatorParameters.Death));
    }

    [Fact]
    public void The_points_show_only_while_hurt_or_for_a_moment_after_a_hit()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(3f, 0f, 0f));
        var health = PlayField.HealthOf(soldier);
        health.healthBar = new GameObject("Bar", soldier.Transform).AddComponent<UiImage>();
        health.healthText = new GameObject("Text", soldier.Transform).AddComponent<UiText>();
        field.Step();
        Assert.False(health.healthText.Enabled);
        Assert.True(health.healthBar.Enabled);

        health.TakeDamage(30f);
        field.Step();
        Assert.True(health.healthText.Enabled);
        Assert.Equal("70/100", health.healthText.Text);

        // Healed back to full (as the boss is at a respawn): shown a moment longer, then only the bar.
        health.currentHealthPoints = health.maxHealthPoints;
        field.Step();
        Assert.True(health.healthText.Enabled);
        // The wait is NumberAfterHitSeconds turned into frames at 60 per second. The cast cuts off
        // any fraction, and two more frames make up for it and carry the test past the end.
        field.Step((int)(HealthSystem.NumberAfterHitSeconds * 60) + 2);
        Assert.False(health.healthText.Enabled);
        // Though hidden, the text is kept up to date: it no longer reads 70/100.
        Assert.Equal("100/100", health.healthText.Text);
    }

    [Fact]
    public void Without_a_bar_nothing_is_written_but_health_still_changes()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Archer, new Vector3(3f, 0f, 0f));
        var health = PlayField.HealthOf(soldier);
        health.healthText = new GameObject("Text", soldier.Transform).AddComponent<UiText>();
        // Only the text is attached, not a bar. This marker would be overwritten if the text were
        // refreshed on its own.
        health.healthText.Text = "ready";
        field.Step();

        health.TakeDamage(25f);
        field.Step();

        Assert.Equal("ready", health.healthText.Text);
        Assert.Equal(75f, health.currentHealthPoints);
    }

    [Fact]
    public void Every_hit_on_the_boss_throws_out_a_number_that_grows_fades_and_goes_and_hits_on_others_throw_none()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var boss = field.AddBoss();
        var soldier = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(3f, 0f, 0f));
        field.Step();

        field.Health.TakeDamage(10f);
        PlayField.HealthOf(soldier).TakeDamage(10f);
        Assert.Empty(EngineObject.FindObjectsOfType<DamageIndicator>());

        PlayField.HealthOf(boss).TakeDamage(20f);
        PlayField.HealthOf(boss).TakeDamage(12.5f);
        var numbers = EngineObject.FindObjectsOfType<DamageIndicator>();
        // No step lies between hit and check: the numbers exist as soon as TakeDamage returns, one
        // for each hit and in the order of the hits.
        Assert.Equal(["20", "12.5"], numbers.Select(n => n.text!.Text));
        var spawnPoint = boss.GetComponent<HealthSystem>()!.damageTextPlaceholder!.Transform.Position;
        Assert.All(numbers, n => Assert.Equal(spawnPoint, n.Transform.Position));

        // Life of 0.5 s: born small, out and growing, fading in its second half, then gone.
        var number = numbers[0];
        field.Step();
        // One frame of 1/60 s is about 0.033 of the 0.5 s life, so the number has barely begun to
        // grow.
        Assert.InRange(number.Transform.LocalScale.X, 0.01f, 0.1f);
        float distance = Vector3.Distance(number.targetPos, number.iniPos);
        // The flight is between 2 and 3 times the square root of 2 long, about 2.83 to 4.24. The
        // 1e-4 on either side allows for float rounding.
        Assert.InRange(distance, 2f * MathF.Sqrt(2f) - 1e-4f, 3f * MathF.Sqrt(2f) + 1e-4f);
        field.StepSeconds(0.2f);
        // At about 0.22 s the number is still in the first half of its life, so it has full
        // colour.
        Assert.Equal(1f, number.text!.Color.A);
        field.StepSeconds(0.2f);
        Assert.InRange(number.text.Color.A, 0f, 0.9f);
        // At about 0.42 s, 0.83 of the life is over, and the size has come about as far.
        Assert.True(number.Transform.LocalScale.X > 0.7f && number.Transform.LocalScale.X < 0.85f);
        field.StepSeconds(0.2f);
        // About 0.62 s have passed. The object is switched off rather than destroyed, which is why
        // the next hit can bring it back.
        Assert.False(number.GameObject.ActiveInHierarchy);
        Assert.Empty(EngineObject.FindObjectsOfType<DamageIndicator>());

        // A spent number is the next hit's number: thrown out afresh from the spawn point, at full colour.
        PlayField.HealthOf(boss).TakeDamage(7f);
        var again = Assert.Single(EngineObject.FindObjectsOfType<DamageIndicator>());
        Assert.Contains(again, numbers);
        Assert.Equal("7", again.text!.Text);
        Assert.Equal(spawnPoint, again.Transform.Position);
        Assert.Equal(1f, again.text.Color.A);
        field.Step();
        Assert.InRange(again.Transform.LocalScale.X, 0.01f, 0.1f);
        Assert.InRange(Vector3.Distance(again.targetPos, again.iniPos), 2f * MathF.Sqrt(2f) - 1e-4f, 3f * MathF.Sqrt(2f) + 1e-4f);
        Assert.Equal(spawnPoint, again.iniPos);
    }

    [Fact]
    public void With_the_default_life_a_number_is_gone_after_a_few_frames()
    {
        using var field = PlayField.Create();
        field.AddRoster();
        var boss = field.AddBoss();
        var health = PlayField.HealthOf(boss);
        // A fresh instance supplies the default life. It has to be set on the indicator that
        // damageText holds, and before the hit, since the thrown number takes its life from there.
        health.damageText!.GetComponent<DamageIndicator>()!.lifeTime = new DamageIndicator().lifeTime;
        field.Step();

        health.TakeDamage(5f);
        field.Step(4);

        Assert.Empty(EngineObject.FindObjectsOfType<DamageIndicator>());
    }

    [Fact]
    public void A_fallen_soldier_leaves_the_roster_once_and_vanishes_and_a_hit_after_death_removes_no_other_entry()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        var first = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(3f, 0f, 0f));
        var second = field.AddSoldier(roster, SoldierManager.SoldierType.Archer, new Vector3(-3f, 0f, 0f));
        var third = field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(0f, 0f, 3f));
        field.Step();

        PlayField.HealthOf(second).TakeDamage(100f);
        Assert.Equal([first.GameObject, third.GameObject], roster.soldierList.Select(e => e.unit));
        field.StepSeconds(1f);
        // This hit falls after the death but before the soldier vanishes. Its entry was at index
        // 1, where the third soldier now stands, so removing by that index again would take the
        // wrong one.
        PlayField.HealthOf(second).TakeDamage(100f);
        Assert.Equal([first.GameObject, third.GameObject], roster.soldierList.Select(e => e.unit));
        Assert.True(PlayField.HealthOf(second).isDead);

        // With the 1 s above, 3.1 s have passed since the death, enough for the body to be
        // destroyed.
        field.StepSeconds(2.1f);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed || third.IsDestroyed);
        // The missing tracker is the one error this field is expected to report; neither the death
        // nor the late hit may add another.
        Assert.Equal([LevelStartReporter.MissingTrackerMessage], field.GameErrors());
    }
}

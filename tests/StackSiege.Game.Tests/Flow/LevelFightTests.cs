/*
 * Loads a level from its content, recruits one archer through the roster, orders it at the boss
 * and steps the harness until the boss has lost health and then until the archer has. Each level
 * number runs as its own case, with a save folder and harness created for it; the harness is
 * disposed before the folder.
 */
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Storage;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>The shipped levels' fights: whatever the army, the boss strikes back.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class LevelFightTests
{
    /// <summary>
    /// A level can be listed only if it has exactly one building that trains archers, because the
    /// lookup by Single throws on none or on two.
    /// </summary>
    public static TheoryData<int> LevelsWithAnArchery => new() { 1, 3, 7, 12 };

    [Theory]
    [MemberData(nameof(LevelsWithAnArchery))]
    public void An_army_of_archers_alone_is_struck_by_the_boss(int level)
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create(seed: 3);
        harness.World.Services.Set<IPreferences>(new MemoryPreferences());
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(level);
        harness.Step();
        var gate = EngineObject.FindObjectOfType<Gate>()!;
        gate.CreateBridge();
        var archery = EngineObject.FindObjectsOfType<BuildingController>().Single(b => b.soldierType == SoldierManager.SoldierType.Archer);
        var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
        var respawn = GameObject.FindWithTag(Tags.Player)!.GetComponent<HealthSystem>()!.respawnPosition!;
        roster.CollectSoldier(respawn, SoldierManager.SoldierType.Archer, archery.unitCosts.unit!);
        harness.Step();
        var archer = roster.soldierList[0].unit!;
        archer.GetComponent<SoldierController>()!.FightBoss();
        var bossHealth = GameObject.FindWithTag(Tags.Boss)!.GetComponent<HealthSystem>()!;
        var archerHealth = archer.GetComponent<HealthSystem>()!;

        Assert.True(harness.RunUntil(() => bossHealth.currentHealthPoints < bossHealth.maxHealthPoints, 60 * 20), "the archer never reached the boss");
        // The result is dropped on purpose: the assertion below checks the same condition, and its
        // message can then report how much health the boss had left.
        harness.RunUntil(() => archerHealth.currentHealthPoints < archerHealth.maxHealthPoints, 60 * 10);

        Assert.True(archerHealth.currentHealthPoints < archerHealth.maxHealthPoints,
            $"level {level}: the archer shot the boss down to {bossHealth.currentHealthPoints} and was never struck");
    }
}

using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Player;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// The first level from a fresh install, headless, by the joystick alone: with a few soldiers the boss falls and
/// the level is won, saved, reported to the tracker and left for the next; alone, the player falls and gets up again.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class FirstLevelWinTests
{
    private static readonly Vector3 BeforeTheBridge = new(0f, 0f, 13f);

    [Fact]
    public void With_a_few_swordsmen_the_boss_falls_and_the_won_level_is_saved_reported_and_the_next_one_loads()
    {
        using var run = new LevelRun(seed: 21);
        var harness = run.Harness;
        var pilot = run.Pilot;
        Assert.Equal("level01", SceneManager.GetActiveScene().Name);
        var ledger = EngineObject.FindObjectOfType<ResourceManager>()!;
        var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
        var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
        var mill = GameObject.Find("Windmill")!.GetComponent<WindMill>()!;
        var gate = GameObject.Find("Gate")!.GetComponent<Gate>()!;
        var boss = GameObject.FindWithTag(Tags.Boss)!;
        var bossHealth = boss.GetComponent<HealthSystem>()!;
        var fight = EngineObject.FindObjectOfType<FightBoss>()!;

        // Wood raises the barracks; wood and iron the windmill; the rest is sold.
        pilot.Harvest("Tree 1");
        pilot.WalkTo(barracks.spawnArea!.Transform.Position);
        Assert.True(harness.RunUntil(() => barracks.buildingLevel == 1, 300), "the barracks was never built");
        pilot.Harvest("Tree 2");
        pilot.Harvest("Iron 1");
        pilot.WalkTo(mill.center!.Transform.Position + new Vector3(0f, 0f, -2f));
        Assert.True(harness.RunUntil(() => mill.isBuilt, 300), "the windmill was never built");
        pilot.SellAll();

        // The windmill's coins pay for the gate and three swordsmen.
        while (ledger.gold.count < gate.RequiredGold)
            pilot.CollectBurst(mill);
        pilot.WalkTo(gate.Transform.Position + new Vector3(0f, 0f, -2.5f));
        Assert.True(harness.RunUntil(() => gate.isBuilt, 300), "the gate never opened");
        while (roster.soldierList.Count < 3)
        {
            while (ledger.gold.count < barracks.unitGold)
                pilot.CollectBurst(mill);
            pilot.WalkTo(barracks.spawnArea.Transform.Position);
            harness.RunUntil(() => ledger.gold.count == 0 || roster.soldierList.Count == 3, 300);
        }
        Assert.All(roster.soldierList, s => Assert.Equal(SoldierManager.SoldierType.Swordsman, s.soldierType));

        // They follow to the river; over the bridge into the boss area, and the fight takes over.
        pilot.WalkTo(BeforeTheBridge);
        Assert.True(harness.RunUntil(() => AllNear(roster, BeforeTheBridge, 7f), 60 * 20), "the swordsmen never caught up");
        EnterTheBossArea(run);
        Assert.All(roster.soldierList, s => Assert.Equal(SoldierController.State.fightBoss, s.unit!.GetComponent<SoldierController>()!.state));
        Assert.False(EngineObject.FindObjectOfType<StackController>()!.stack.ActiveSelf);

        Assert.True(harness.RunUntil(() => bossHealth.currentHealthPoints < bossHealth.maxHealthPoints, 60 * 10), "nobody reached the boss");
        Assert.True(harness.RunUntil(() => bossHealth.isDead, 60 * 40), $"the boss still has {bossHealth.currentHealthPoints} health");
        Assert.False(fight.GetComponent<HealthSystem>()!.isDead);
        Assert.Contains(harness.Log.Infos, line => line == "inside boss area");

        // The walk to the end area; the level is asked for once the player stands within reach of it.
        var end = GameObject.FindWithTag(Tags.EndLevelArea)!;
        Assert.True(harness.RunUntil(() => harness.Log.Infos.Contains(FightBoss.LoadNextLevelMessage), 60 * 10), "the player never reached the end area");
        Assert.True(fight.isLevelEnding);
        Assert.InRange(Vector3.Distance(end.Transform.Position, fight.character!.Transform.Position), 0f, fight.hittingRadiusToBoss);
        Assert.False(GameObject.Find("Level/CM top") is { ActiveInHierarchy: true });

        // The win's panel, with the level's tally; a key goes on, and the next level is loaded: a fresh boss stands in it.
        var panel = EngineObject.FindObjectOfType<LevelCompletePanel>()!;
        Assert.True(panel.IsShowing);
        Assert.Equal("Level 1 complete", panel.title!.Text);
        Assert.True(panel.SoldiersBought >= 3, $"{panel.SoldiersBought} soldiers bought");
        Assert.True(panel.GoldEarned >= 9, $"{panel.GoldEarned} gold earned");
        Assert.EndsWith($"Gold earned {panel.GoldEarned}    Soldiers bought {panel.SoldiersBought}", panel.stats!.Text);
        harness.Step(60);
        Assert.Equal("level01", SceneManager.GetActiveScene().Name);
        harness.World.Input.PressKey("return");
        harness.Step(2);
        Assert.True(boss.IsDestroyed);
        Assert.Equal("level02", SceneManager.GetActiveScene().Name);
        var nextBoss = GameObject.FindWithTag(Tags.Boss)!;
        Assert.NotSame(boss, nextBoss);
        Assert.False(nextBoss.GetComponent<HealthSystem>()!.isDead);
        Assert.Equal(1, harness.Log.Infos.Count(line => line == FightBoss.LoadNextLevelMessage));
        Assert.Contains("level=0", harness.Log.Infos);

        // The win is on disk: level 1, nothing built, no gold.
        run.Save.Relaunch();
        Assert.Equal(1, SaveSystem.GetLevel());
        Assert.Equal(0, SaveSystem.GetGolds());
        Assert.False(SaveSystem.GetBarracks() || SaveSystem.GetArchery() || SaveSystem.GetWindmill() || SaveSystem.GetGate());

        // And at the tracker: the first level's record, succeeded.
        Assert.True(run.StepWithTracker(() => run.Tracker.Store.ProgressRecords().Any(r => r.StepName == "L001"), 60 * 60),
            "the tracker never received the first level's record");
        var record = run.Tracker.Store.ProgressRecords().Single(r => r.StepName == "L001");
        Assert.Equal(1, record.Status);
        Assert.Contains(run.Posts, post => post.Url.EndsWith("/updatePlayerProgress", StringComparison.Ordinal));
        Assert.True(run.GameErrors().Count == 0, string.Join("\n", run.GameErrors().Take(5)));
    }

    [Fact]
    public void Alone_the_player_falls_to_the_boss_and_gets_up_at_the_respawn_point_with_the_stack_shown_and_the_boss_healed()
    {
        // The gate was paid in an earlier session; nothing else is built and nobody follows.
        using var run = new LevelRun(seed: 22, beforeLaunch: () => SaveSystem.SetGate(true));
        var harness = run.Harness;
        var player = GameObject.FindWithTag(Tags.Player)!;
        var health = player.GetComponent<HealthSystem>()!;
        var controller = player.GetComponent<managerContChar>()!;
        var fight = player.GetComponent<FightBoss>()!;
        var stack = player.GetComponent<StackController>()!;
        var bossHealth = GameObject.FindWithTag(Tags.Boss)!.GetComponent<HealthSystem>()!;
        var respawn = GameObject.Find("RespawnPoint")!.Transform.Position;
        Assert.True(GameObject.Find("Gate")!.GetComponent<Gate>()!.isBuilt);
        Assert.Empty(EngineObject.FindObjectOfType<SoldierManager>()!.soldierList);

        run.Pilot.WalkTo(BeforeTheBridge);
        EnterTheBossArea(run);
        Assert.False(stack.stack.ActiveSelf);

        Assert.True(harness.RunUntil(() => bossHealth.currentHealthPoints < bossHealth.maxHealthPoints, 60 * 10), "the player never struck the boss");
        Assert.True(harness.RunUntil(() => health.isDead, 60 * 30), "the boss never beat the lone player");
        Assert.Contains(HealthSystem.PlayerDiedMessage, harness.Log.Infos);
        Assert.True(bossHealth.currentHealthPoints > 0f);
        harness.Step();
        Assert.False(fight.isFightingBoss);

        // The fall is said on screen, with the count to getting up, which goes down and goes when the player is up.
        var fall = EngineObject.FindObjectOfType<FallPanel>()!;
        Assert.True(fall.panel!.ActiveSelf);
        Assert.Equal(FallPanel.FellText, fall.title!.Text);
        var firstCount = fall.count!.Text;
        Assert.StartsWith("Getting up in ", firstCount);
        harness.Step(70);
        Assert.NotEqual(firstCount, fall.count.Text);

        Assert.True(harness.RunUntil(() => !health.isDead, 60 * 10), "the player never got up");
        harness.Step();
        Assert.False(fall.panel.ActiveSelf);
        Assert.Equal(respawn.X, player.Transform.Position.X, 3);
        Assert.Equal(respawn.Z, player.Transform.Position.Z, 3);
        Assert.Equal(health.maxHealthPoints, health.currentHealthPoints);
        Assert.True(stack.stack.ActiveSelf);
        Assert.False(controller.inBossArea);
        Assert.False(fight.isFightingBoss || fight.isLevelEnding);
        Assert.Equal(bossHealth.maxHealthPoints, bossHealth.currentHealthPoints);
        Assert.False(bossHealth.isDead);

        // Outside the boss's reach and back under the joystick.
        harness.Step(30);
        Assert.Equal(health.maxHealthPoints, health.currentHealthPoints);
        run.Pilot.WalkTo(respawn + new Vector3(3f, 0f, -3f));
        Assert.Empty(run.GameErrors());
    }

    // Straight north from the near bank, over the bridge, until the fight has the player.
    private static void EnterTheBossArea(LevelRun run)
    {
        var fight = EngineObject.FindObjectOfType<FightBoss>()!;
        run.Harness.World.Input.SetJoystick(0f, 1f);
        bool entered = run.Harness.RunUntil(() => fight.isFightingBoss, 60 * 5);
        run.Harness.World.Input.SetJoystick(0f, 0f);
        Assert.True(entered, $"the fight never started; the player is at {run.Pilot.Player.Position}");
    }

    private static bool AllNear(SoldierManager roster, Vector3 point, float distance)
    {
        foreach (var entry in roster.soldierList)
        {
            if (Vector3.Distance(entry.unit!.Transform.Position, point) > distance)
                return false;
        }
        return true;
    }
}

/*
 * Checks the roster's list of soldiers and the counter text that shows its size. Field builds a
 * small world without a fight: a counter, a roster with the given limit, a template to copy and a
 * spawn point, then steps once so that the first text is written. The tests change the roster or
 * the counter, step, and read the text as size over limit. The caller owns the returned game and
 * has to dispose it.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Combat;

public sealed class SoldierManagerTests
{
    private static (GameHarness Game, SoldierManager Roster, UiText Counter, GameObject Template, GameObject Spawn) Field(int unitLimit = 10)
    {
        var game = GameHarness.Create();
        SoldierManager roster;
        UiText counter;
        GameObject template, spawn;
        using (game.World.BeginCreation())
        {
            // The roster is never handed this object. It finds the counter by itself, so the
            // object has to carry this name.
            counter = new GameObject(ObjectNames.UnitCount).AddComponent<UiText>();
            roster = new GameObject("SoldierManager").AddComponent<SoldierManager>();
            roster.unitLimit = unitLimit;
            template = game.World.Templates.Create("Swordsman");
            spawn = new GameObject("Spawn");
            // Neither the position nor the rotation is a default, so a soldier that did not take
            // over the spawn's placement would be noticed.
            spawn.Transform.Position = new Vector3(3f, 0f, 4f);
            spawn.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        }
        game.Step();
        return (game, roster, counter, template, spawn);
    }

    [Fact]
    public void The_counter_shows_the_roster_size_over_the_limit_and_follows_spawns_and_removals()
    {
        var (game, roster, counter, template, spawn) = Field();
        using var _ = game;
        Assert.Equal("0/10", counter.Text);

        roster.CollectSoldier(spawn, SoldierManager.SoldierType.Swordsman, template);
        roster.CollectSoldier(spawn, SoldierManager.SoldierType.Archer, template);
        roster.CollectSoldier(spawn, SoldierManager.SoldierType.Swordsman, template);
        game.Step();
        Assert.Equal("3/10", counter.Text);

        var first = roster.soldierList[0];
        Assert.Equal(spawn.Transform.Position, first.unit!.Transform.Position);
        Assert.Equal(spawn.Transform.Rotation, first.unit.Transform.Rotation);
        Assert.False(first.unit.IsTemplate);
        Assert.Equal((2, 1), (roster.GetSoldierCount(SoldierManager.SoldierType.Swordsman), roster.GetSoldierCount(SoldierManager.SoldierType.Archer)));

        // A death takes its own entry; the others keep their order and a new soldier goes to the end.
        var dying = roster.soldierList[1].unit;
        // The list goes from Swordsman, Archer, Swordsman to two swordsmen, and the new archer
        // makes it three again. The counter reads 3/10 before and after, so the order of types is
        // compared as well.
        roster.soldierList.RemoveAt(1);
        EngineObject.Destroy(dying!);
        roster.CollectSoldier(spawn, SoldierManager.SoldierType.Archer, template);
        game.Step();
        Assert.Equal("3/10", counter.Text);
        Assert.Equal(new[] { SoldierManager.SoldierType.Swordsman, SoldierManager.SoldierType.Swordsman, SoldierManager.SoldierType.Archer },
            roster.soldierList.Select(s => s.soldierType));

        roster.unitLimit = 4;
        game.Step();
        Assert.Equal("3/4", counter.Text);
    }

    [Fact]
    public void An_empty_roster_counts_no_soldier_of_either_type_and_a_missing_counter_is_one_error_line_while_it_is_missing()
    {
        var (game, roster, counter, _, _) = Field(unitLimit: 0);
        using var __ = game;
        Assert.Equal("0/0", counter.Text);
        Assert.Equal(0, roster.GetSoldierCount(SoldierManager.SoldierType.Archer));

        counter.GameObject.SetActive(false);
        game.Step(3);
        // An inactive counter counts as missing. Three frames without it give one line, not three.
        Assert.Single(game.Log.Errors, e => e.Contains("UnitCount"));

        // Found again, it shows the count; lost once more, it is said once more.
        counter.GameObject.SetActive(true);
        // The new limit makes the expected text differ from the earlier 0/0, so a text left over
        // from before cannot pass.
        roster.unitLimit = 2;
        game.Step();
        Assert.Equal("0/2", counter.Text);
        counter.GameObject.SetActive(false);
        game.Step(3);
        Assert.Equal(2, game.Log.Errors.Count(e => e.Contains("UnitCount")));
    }
}

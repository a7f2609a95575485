/*
 * Drives the first level through its scene file and checks two things: the loop from harvest to
 * saved gold, and the limits that river and map edges set on movement. Pilot turns a target point
 * into joystick input frame by frame, while the test reads the results from the scene's own
 * components. The harvest test depends on its order, since each stage uses what the one before
 * left in the stack, on the ground or in the ledger.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Player;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>Plays the first level from its scene file with joystick input only, as a player would.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class FirstLevelPlayTests
{
    [Fact]
    public void Harvest_wood_sell_it_collect_the_coins_and_the_gold_is_saved()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create(seed: 7);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        Assert.Equal("level01", SceneManager.GetActiveScene().Name);

        var play = new Pilot(harness);
        var ledger = EngineObject.FindObjectOfType<ResourceManager>()!;
        var stack = EngineObject.FindObjectOfType<StackController>()!;
        var tree = GameObject.Find("Tree 1")!.GetComponent<Source>()!;
        var treeAt = tree.Transform.Position;

        // Stand at the tree's edge until it is exhausted, then gather what it threw out.
        play.WalkTo(treeAt + new Vector3(0f, 0f, -1.2f));
        Assert.True(harness.RunUntil(() => tree.health == 0, 600));
        // Half a second for the thrown pieces to land, because Lying returns only those that have
        // touched the ground.
        harness.Step(30);
        foreach (var piece in Lying(Source.SourceType.Wood))
            play.Collect(piece);
        Assert.Equal(3, stack.collectedResources.Count);
        Assert.Equal(3 * stack.woodvalue, ledger.woodCount);

        // Sell everything at the market, off its centre where the coins appear, and watch the coins come.
        var coins = new List<CollectableResource>();
        play.WalkTo(GameObject.FindWithTag(Tags.Market)!.Transform.Position + new Vector3(-1.5f, 0f, 0f));
        // The search runs every frame and remembers each coin it has seen, so one picked up by
        // accident during the wait still counts. It ends when three are known and all have landed.
        Assert.True(harness.RunUntil(() =>
        {
            foreach (var coin in EngineObject.FindObjectsOfType<CollectableResource>())
            {
                if (coin.resourceType == Source.SourceType.Gold && !coins.Contains(coin))
                    coins.Add(coin);
            }
            return coins.Count == 3 && coins.TrueForAll(c => c.touchedGround);
        }, 900));
        Assert.Empty(stack.collectedResources);
        Assert.Equal(0, ledger.woodCount);

        int collected = 0;
        foreach (var coin in coins)
        {
            int value = coin.GetGoldValue();
            // The walk to one coin can pass over another, so a coin already taken adds its value
            // without a second walk.
            if (!coin.isCollected)
                play.Collect(coin);
            collected += value;
        }

        Assert.Equal(3 * stack.woodvalue * ledger.woodPrice, collected);
        Assert.Equal(collected, ledger.gold.count);
        Assert.Equal(collected.ToString(), ledger.gold.text!.Text);
        // Reads the gold back after a simulated relaunch, so the amount has to come from the save
        // and not from the running level.
        save.Relaunch();
        Assert.Equal(collected, SaveSystem.GetGolds());
    }

    [Fact]
    public void The_river_keeps_the_player_out_of_the_boss_area_and_the_edges_keep_it_on_the_ground()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create(seed: 7);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var controller = player.GetComponent<managerContChar>()!;

        // Pushes north for five seconds, far longer than the walk to the river takes, so the final
        // Z shows where the player is held.
        harness.World.Input.SetJoystick(0.05f, 1f);
        harness.Step(300);
        Assert.False(controller.inBossArea);
        Assert.InRange(player.Transform.Position.Z, 15f, 18f);

        harness.World.Input.SetJoystick(-1f, -0.05f);
        harness.Step(300);
        Assert.InRange(player.Transform.Position.X, -30f, -28f);
        Assert.Equal(0f, player.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// Pieces of one type that have landed and are still free to take. They go into a new list, so
    /// collecting them while looping over it is harmless.
    /// </summary>
    private static List<CollectableResource> Lying(Source.SourceType type)
    {
        var found = new List<CollectableResource>();
        foreach (var piece in EngineObject.FindObjectsOfType<CollectableResource>())
        {
            if (piece.resourceType == type && piece.touchedGround && !piece.isCollected)
                found.Add(piece);
        }
        return found;
    }

    /// <summary>Steers with the joystick: full deflection towards a point, easing off near it.</summary>
    private sealed class Pilot(GameHarness harness)
    {
        private Transform Player => GameObject.FindWithTag(Tags.Player)!.Transform;

        public void WalkTo(Vector3 point)
        {
            bool arrived = harness.RunUntil(() =>
            {
                var to = point - Player.Position;
                // Height is ignored, so a target above or below the player's feet can still be
                // reached.
                to.Y = 0f;
                float distance = to.Length();
                // Returning here also keeps the division below away from a zero distance.
                if (distance < 0.15f)
                {
                    harness.World.Input.SetJoystick(0f, 0f);
                    return true;
                }
                // Unit direction times a strength that fades within three units: 6 units away
                // gives full deflection, 1.5 gives 0.5. Easing off keeps the player from
                // overshooting the 0.15 arrival radius.
                var push = to / distance * MathF.Min(1f, distance / 3f);
                harness.World.Input.SetJoystick(push.X, push.Z);
                return false;
            }, 900);
            Assert.True(arrived, $"never reached {point}; stuck at {Player.Position}");
            harness.Step(2);
        }

        public void Collect(CollectableResource piece)
        {
            // The position is kept from before the walk, since the piece may move once it is
            // picked up and the failure message needs the spot aimed for.
            var at = piece.Transform.Position;
            WalkTo(at);
            Assert.True(piece.isCollected, $"walked to {at} but the piece there was not picked up");
        }
    }
}

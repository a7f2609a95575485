/*
 * Scenario tests walk the first level's guide through its steps and check its step number, target
 * and position. Each test prepares the static save state, then calls Level, because the level
 * takes its restored barracks, coins and gate from the save when it loads. Carry, Teleport and
 * GuideOnAPaidGate then push the game into a situation, and stepped frames let the guide react.
 * The step numbers seen here are 1 for the tree, 3 for the barracks, 5 for the market, 6 for the
 * soldier and 7 for the gate and then the boss. The shared test collection keeps these classes
 * from running in parallel over the one save system.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>The first level's guide, from its scene file, with what the save restores set before the level loads.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class TutorialTests
{
    [Fact]
    public void Iron_and_food_keep_the_guide_on_the_tree_and_wood_moves_it_to_the_barracks_a_frame_later()
    {
        using var save = new SaveFolder();
        using var harness = Level();
        var guide = Guide();
        Assert.Equal(1, guide.tutorialOrder);
        Carry(harness, "IronPiece");
        Carry(harness, "FoodPiece");
        // Thirty quiet frames after both pickups show that the guide stays put, rather than being
        // merely slow to move.
        harness.Step(30);
        Assert.Equal(1, guide.tutorialOrder);
        Assert.Same(guide.tree, guide.target);
        Assert.Equal(guide.tree!.Transform.Position, guide.Transform.Position);

        Carry(harness, "WoodPiece");
        Assert.Equal(3, guide.tutorialOrder);
        Assert.Same(guide.barracks, guide.target);
        // Step number and target change in the pickup frame, but the guide object still stands at
        // the tree; the next frame moves it. Both halves are asserted, so moving the guide in the
        // same frame would fail here.
        Assert.NotEqual(guide.barracks!.Transform.Position, guide.Transform.Position);
        harness.Step();
        Assert.Equal(guide.barracks.Transform.Position, guide.Transform.Position);
    }

    [Fact]
    public void A_barracks_restored_from_the_save_passes_its_step_at_once_and_no_step_goes_back()
    {
        using var save = new SaveFolder();
        SaveSystem.SetBarracks(true);
        using var harness = Level();
        var guide = Guide();
        Carry(harness, "WoodPiece");
        // The restored barracks does not let the guide jump from 1 to 5 in one go: the pickup
        // frame ends on 3 and the next frame passes the barracks step.
        Assert.Equal(3, guide.tutorialOrder);
        harness.Step();
        Assert.Equal(5, guide.tutorialOrder);
        Assert.Same(guide.market, guide.target);

        // Selling the wood does not take the guide back to the tree.
        EngineObject.FindObjectOfType<StackController>()!.collectedResources.Clear();
        harness.Step(10);
        Assert.Equal(5, guide.tutorialOrder);
    }

    [Fact]
    public void When_the_markets_first_coins_vanish_with_nothing_left_to_sell_the_guide_leads_back_to_a_source_and_then_to_the_market()
    {
        using var save = new SaveFolder();
        SaveSystem.SetBarracks(true);
        using var harness = Level();
        var guide = Guide();
        Carry(harness, "WoodPiece");
        harness.Step();
        Assert.Equal(5, guide.tutorialOrder);
        var stack = EngineObject.FindObjectOfType<StackController>()!;
        stack.collectedResources.Clear();

        // Nothing carried before the market paid anything: the market is still the way.
        harness.Step(5);
        Assert.Same(guide.market, guide.target);

        // The market's coins lie there, then vanish uncollected.
        var coin = EngineObject.Instantiate(harness.World.Templates.Get("GoldCoin"), guide.market!.Transform.Position + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        harness.Step(5);
        Assert.Same(guide.market, guide.target);
        // The coin is destroyed, not collected, so the ledger gains no gold and the guide has no
        // reason to pass the market.
        EngineObject.Destroy(coin);
        harness.Step(2);

        // The step number stays 5 while the target becomes a source, so within the market step the
        // target depends on more than the number. A test or a change that reads the step alone
        // would miss this detour.
        Assert.Equal(5, guide.tutorialOrder);
        var source = guide.target!.GetComponent<Source>();
        Assert.NotNull(source);
        // The source must have health left, since an exhausted one could not give the player
        // anything to sell.
        Assert.True(source.health > 0);

        // Carrying something again, the market is the way once more.
        Carry(harness, "WoodPiece");
        harness.Step();
        Assert.Same(guide.market, guide.target);
    }

    [Fact]
    public void Saved_gold_passes_the_market_at_once()
    {
        using var save = new SaveFolder();
        SaveSystem.SetBarracks(true);
        SaveSystem.AddCoins(30);
        using var harness = Level();
        var guide = Guide();
        Carry(harness, "WoodPiece");
        // One step is passed per frame even when the save already satisfies several: 3 after the
        // pickup frame, 5 after the next, 6 after the one that follows.
        Assert.Equal(3, guide.tutorialOrder);
        harness.Step();
        Assert.Equal(5, guide.tutorialOrder);
        harness.Step();
        Assert.Equal(6, guide.tutorialOrder);
        Assert.Same(guide.soldier, guide.target);
    }

    [Fact]
    public void A_gate_opened_in_an_earlier_run_keeps_the_guide_on_the_gate()
    {
        using var save = new SaveFolder();
        SaveSystem.SetBarracks(true);
        SaveSystem.AddCoins(30);
        SaveSystem.SetGate(true);
        using var harness = Level();
        var guide = Guide();
        // Checks that the gate really came back built; otherwise the rest would only test an
        // ordinary closed gate.
        Assert.True(guide.gt!.isBuilt);
        Carry(harness, "WoodPiece");
        var roster = EngineObject.FindObjectOfType<SoldierManager>()!;
        // The restored barracks spends nothing while the player stands where it put him; out and back in, the saved
        // gold buys the first soldier.
        harness.Step(30);
        Assert.Empty(roster.soldierList);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var inside = player.Transform.Position;
        // Twelve units along z takes the player out of the barracks, and the two frames before he
        // returns let the game see him leave. Without them the two teleports would cancel out and
        // nothing would be spent.
        Teleport(player, inside + new Vector3(0f, 0f, 12f));
        harness.Step(2);
        Teleport(player, inside);
        // The walk through soldier and gold takes a varying number of frames, so the test waits
        // for step 7, up to 600 frames, and names the step reached if it times out.
        Assert.True(harness.RunUntil(() => guide.tutorialOrder == 7, 600), $"the guide stopped at step {guide.tutorialOrder}");
        Assert.NotEmpty(roster.soldierList);
        harness.Step(60);
        Assert.Equal(7, guide.tutorialOrder);
        Assert.Same(guide.gate, guide.target);
        Assert.Equal(guide.gate!.Transform.Position, guide.Transform.Position);
        // The gate is built yet still has gold to ask for, which is why the guide rests on it. The
        // paid gate tests set that sum to 0 and see the boss as target instead.
        Assert.True(guide.gt.RequiredGold > 0);
    }

    [Fact]
    public void A_paid_gate_sends_the_guide_to_the_boss_and_an_unknown_step_is_reported_and_kept()
    {
        using var save = new SaveFolder();
        using var harness = Level();
        var guide = GuideOnAPaidGate(harness);
        Assert.Same(guide.boss, guide.target);
        Assert.Equal(7, guide.tutorialOrder);
        Assert.Equal(guide.boss!.Transform.Position, guide.Transform.Position);

        // Step 2 is not one the guide handles, so it logs the message and leaves both the number
        // and the last target, here the boss, as they were.
        guide.tutorialOrder = 2;
        harness.Step();
        Assert.True(harness.Log.Contains(Tutorial.IncorrectOrderMessage));
        Assert.Equal(2, guide.tutorialOrder);
        Assert.Same(guide.boss, guide.target);
    }

    [Fact]
    public void Once_the_boss_is_down_the_guide_stays_on_it_but_its_look_is_put_away()
    {
        using var save = new SaveFolder();
        using var harness = Level();
        var guide = GuideOnAPaidGate(harness);
        var looks = new[] { "Ring", "Beam", "Arrow", "Screen" };
        Assert.All(looks, name => Assert.True(guide.Transform.Find(name)!.GameObject.ActiveSelf, $"{name} hidden while the boss stands"));

        var boss = guide.boss!.GetComponent<HealthSystem>()!;
        // A blow worth the full maximum health fells the boss at once, and the next assertion
        // confirms it before the guide is checked.
        boss.TakeDamage(boss.maxHealthPoints);
        Assert.True(boss.isDead);
        harness.Step(2);
        // Reads the state in the hierarchy, not each object's own flag, so hiding a parent of the
        // four looks counts as well.
        Assert.All(looks, name => Assert.False(guide.Transform.Find(name)!.GameObject.ActiveInHierarchy, $"{name} still shown over the fallen boss"));
        Assert.Same(guide.boss, guide.target);
        Assert.Equal(7, guide.tutorialOrder);
    }

    private static GameHarness Level()
    {
        // No frame is run here, so a test sees the guide as loading left it. The caller owns the
        // harness and disposes it.
        var harness = GameHarness.Create(seed: 3);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        return harness;
    }

    private static Tutorial Guide() => EngineObject.FindObjectOfType<Tutorial>()!;

    // The guide at the gate step with nothing left to pay, a couple of frames on.
    private static Tutorial GuideOnAPaidGate(GameHarness harness)
    {
        var guide = Guide();
        // Jumps straight to step 7 instead of playing the earlier steps. The private sum is set
        // through reflection, so renaming _requiredGold makes GetField return null and this line
        // throws at run time, not at compile time.
        guide.tutorialOrder = 7;
        typeof(StackSiege.Game.Construction.Gate).GetField("_requiredGold", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(guide.gt, 0);
        harness.Step(2);
        return guide;
    }

    /// <summary>Drops a landed piece onto the player, who picks it up in the next frame's physics step.</summary>
    private static void Carry(GameHarness harness, string template)
    {
        var player = GameObject.FindWithTag(Tags.Player)!.Transform;
        var piece = EngineObject.Instantiate(harness.World.Templates.Get(template), player.Position + Vector3.UnitY * 0.5f, Quaternion.Identity)
            .GetComponent<CollectableResource>()!;
        // Reproduces the state of a piece that has already landed: marked as grounded, not
        // falling, and a trigger the player can overlap. A piece still in flight could drop away
        // before it is picked up.
        piece.touchedGround = true;
        var body = piece.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.IsKinematic = true;
        piece.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Each call costs one frame, in which the guide also runs; that is why tests can expect
        // step 3 directly after carrying wood.
        harness.Step();
        Assert.True(piece.isCollected, $"the {template} dropped on the player was not picked up");
    }

    private static void Teleport(GameObject player, Vector3 to)
    {
        // SetPosition takes an object, so a temporary one marks the point. No frame passes here;
        // the caller must step before the game can notice the move.
        var spot = new GameObject("Spot");
        spot.Transform.Position = to;
        player.GetComponent<StackSiege.Game.Player.managerContChar>()!.SetPosition(spot);
        EngineObject.Destroy(spot);
    }
}

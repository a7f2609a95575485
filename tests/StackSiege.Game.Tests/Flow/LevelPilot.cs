/*
 * Drives the player through a running level by setting the joystick and stepping the harness, with
 * no shortcuts into the game's state. WalkTo is the base of it all: the harvesting, selling and
 * windmill routines walk somewhere, wait a bounded number of frames for the game to react, then
 * walk to what landed on the ground. Lying supplies those pieces and also the coin counts used to
 * tell when a sale or burst has happened. A wait that runs out fails the test with a message.
 */
using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>Plays a level with the joystick alone: walks to points, harvests a source, sells, collects coins.</summary>
internal sealed class LevelPilot(GameHarness harness)
{
    public Transform Player => GameObject.FindWithTag(Tags.Player)!.Transform;

    public void WalkTo(Vector3 point, int maxFrames = 1200)
    {
        // The push is full from 3 units away and fades closer in, so the player does not
        // overshoot: 6 units gives 1, 1.5 units gives 0.5. Height is ignored, and the arrival
        // check comes first, so the division never meets a zero distance.
        bool arrived = harness.RunUntil(() =>
        {
            var to = point - Player.Position;
            to.Y = 0f;
            float distance = to.Length();
            if (distance < 0.15f)
            {
                harness.World.Input.SetJoystick(0f, 0f);
                return true;
            }
            var push = to / distance * MathF.Min(1f, distance / 3f);
            harness.World.Input.SetJoystick(push.X, push.Z);
            return false;
        }, maxFrames);
        // Repeated for the case where the frames ran out, which would otherwise leave the stick
        // pushed.
        harness.World.Input.SetJoystick(0f, 0f);
        Assert.True(arrived, $"never reached {point}; stuck at {Player.Position}");
        harness.Step(2);
    }

    /// <summary>Stands at the source's south edge until it is exhausted, then picks up what it threw out.</summary>
    public void Harvest(string sourceName)
    {
        var source = GameObject.Find(sourceName)!.GetComponent<Source>()!;
        WalkTo(source.Transform.Position + new Vector3(0f, 0f, -1.2f));
        Assert.True(harness.RunUntil(() => source.health == 0, 900), $"{sourceName} was never exhausted");
        harness.Step(40);
        foreach (var piece in Lying(source.sourceType))
            Collect(piece);
    }

    public void Collect(CollectableResource piece)
    {
        // Read once before walking, so the goal stays put even if the piece moves when picked up,
        // and the message can name where it lay.
        var at = piece.Transform.Position;
        WalkTo(at);
        Assert.True(piece.isCollected, $"walked to {at} but the piece there was not picked up");
    }

    /// <summary>Stands in the market until the stack is sold, then collects every coin.</summary>
    public void SellAll()
    {
        var stack = EngineObject.FindObjectOfType<StackController>()!;
        // Both counts are taken before the walk because selling may begin on arrival. With 5
        // pieces stacked and 2 coins already lying about, the wait below is for at least 7.
        int pieces = stack.collectedResources.Count;
        int coinsBefore = CoinsAround();
        WalkTo(GameObject.FindWithTag(Tags.Market)!.Transform.Position + new Vector3(-1.5f, 0f, 0f));
        Assert.True(harness.RunUntil(() => stack.collectedResources.Count == 0, 900), "the stack was never sold");
        // Every sold piece flies to the market and becomes a coin there.
        Assert.True(harness.RunUntil(() => CoinsAround() >= coinsBefore + pieces && NoCoinInFlight(), 900), "the coins never came");
        harness.Step(30);
        foreach (var coin in Lying(Source.SourceType.Gold))
            Collect(coin);
    }

    /// <summary>Waits beside the windmill for its next burst and collects the coins.</summary>
    public void CollectBurst(WindMill mill)
    {
        WalkTo(mill.charPos!.Transform.Position);
        int before = CoinsAround();
        Assert.True(harness.RunUntil(() => CoinsAround() > before, 60 * 5), "no burst came");
        // The count rises with the first coin in the air; these frames let the burst land, since
        // only landed coins are collected.
        harness.Step(90);
        foreach (var coin in Lying(Source.SourceType.Gold))
            Collect(coin);
    }

    private static int CoinsAround() => Lying(Source.SourceType.Gold, landedOnly: false).Count;

    /// <summary>
    /// Also true when there are no coins at all, so SellAll pairs it with a count.
    /// </summary>
    private static bool NoCoinInFlight()
    {
        foreach (var coin in Lying(Source.SourceType.Gold, landedOnly: false))
        {
            if (!coin.touchedGround)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Builds a new list, so callers can collect pieces while looping over it. With landedOnly
    /// false, pieces still in the air are included.
    /// </summary>
    private static List<CollectableResource> Lying(Source.SourceType type, bool landedOnly = true)
    {
        var found = new List<CollectableResource>();
        foreach (var piece in EngineObject.FindObjectsOfType<CollectableResource>())
        {
            if (piece.resourceType == type && (piece.touchedGround || !landedOnly) && !piece.isCollected && !piece.IsDestroyed)
                found.Add(piece);
        }
        return found;
    }
}

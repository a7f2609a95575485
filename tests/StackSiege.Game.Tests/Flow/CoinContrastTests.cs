using StackSiege.Game.Flow;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

[Collection(SaveSystemCollection.Name)]
public sealed class CoinContrastTests
{
    /// <summary>Enough for a shape to stand out from what it lies on (the contrast asked of large text and of icons).</summary>
    private const float Enough = 3f;

    [Fact]
    public void A_coin_stands_out_from_the_market_floor_and_the_guides_rings_it_lands_on()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        harness.Step();

        var coin = harness.World.Templates.Get("GoldCoin").GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Color).ToList();
        var grounds = GameObject.Find("Guide/Ring")!.GetComponents<MeshRenderer>()
            // The market's floor, where its coins appear; its thin frame lines are no ground to lie on.
            .Concat(GameObject.FindWithTag("Market")!.GetComponents<MeshRenderer>().Where(r => r.Size.X >= 3f && r.Size.Z >= 3f))
            .Select(r => r.Color)
            .ToList();
        Assert.NotEmpty(grounds);

        foreach (var ground in grounds)
        {
            var best = coin.Max(c => Contrast(c, ground));
            Assert.True(best >= Enough, $"the coin's best contrast against {ground.ToHex()} is {best:0.00}");
        }
    }

    // Relative luminance contrast, as the web's accessibility guidelines define it.
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}

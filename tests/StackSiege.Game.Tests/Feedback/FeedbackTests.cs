/*
 * Checks the visual feedback around harvesting and selling: gain popups, swelling counters,
 * shaking sources, blinking pieces and the ring that shows the next sale. The tests attach the
 * effect to a PlayField, cause it through real play such as a pickup, a strike or a walk into the
 * market, and sample the visible value over several frames. Most of them check both halves of an
 * effect, that it appears and that the object afterwards returns to its resting state or is gone.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Feedback;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Feedback;

[Collection(SaveSystemCollection.Name)]
public sealed class FeedbackTests
{
    [Fact]
    public void Every_pickup_shows_a_rising_fading_gain_over_what_was_picked()
    {
        using var field = PlayField.Create(f =>
        {
            // Assigned during setup, so the stack has both templates before the first pickup.
            f.Stack.gainPopup = Popup(f, "GainPopup");
            f.Stack.goldPopup = Popup(f, "GoldPopup");
        });
        var wood = field.LandedPiece(Source.SourceType.Wood, 0.5f);
        field.Pickup(wood);
        var coin = field.LandedPiece(Source.SourceType.Gold, 0.2f, goldValue: 12);
        field.Pickup(coin);

        var popups = EngineObject.FindObjectsOfType<GainPopup>();
        // Wood shows its two units and the coin its value of 12. Sorting makes the order in which
        // objects are found irrelevant; as text, "+12" comes before "+2".
        Assert.Equal(["+12", "+2"], popups.Select(p => p.text!.Text).Order());
        var rising = popups[0];
        float y = rising.Transform.Position.Y, alpha = rising.text!.Color.A;
        field.StepSeconds(0.6f);
        Assert.True(rising.Transform.Position.Y > y + 0.5f);
        Assert.True(rising.text.Color.A < alpha);

        field.StepSeconds(0.4f);
        Assert.Empty(EngineObject.FindObjectsOfType<GainPopup>());
    }

    [Fact]
    public void A_counter_swells_when_its_number_changes_and_settles_at_its_own_size()
    {
        using var field = PlayField.Create();
        var text = field.Ledger.gold.text!;
        // Set before the pulse is added, so 30 is the size it must settle back to.
        text.FontSize = 30f;
        var pulse = text.GameObject.AddComponent<CounterPulse>();
        // Attaching the pulse to a text that does not change must not count as a change.
        field.Step(5);
        Assert.Equal(30f, text.FontSize);

        field.Pickup(field.LandedPiece(Source.SourceType.Gold, 0.2f, goldValue: 5));
        field.Step(4);
        Assert.True(text.FontSize > 33f, $"font size {text.FontSize}");

        field.StepSeconds(0.5f);
        Assert.Equal(30f, text.FontSize);
        // Writing the same number again is no change.
        text.Text = string.Concat("", text.Text.ToCharArray());
        // The text is now a new string object with equal characters, so a swell here would mean
        // that references are compared and not contents.
        field.Step(3);
        Assert.Equal(30f, text.FontSize);
    }

    [Fact]
    public void A_strike_shakes_the_sources_look_and_it_comes_back_to_rest()
    {
        using var field = PlayField.Create();
        var source = field.AddSource(new Vector3(0f, 0f, 1f));
        source.GameObject.AddComponent<StrikeShake>();
        var look = source.sourceFull!.Transform;
        var rest = look.LocalPosition;

        float largest = 0f;
        // The condition also records the largest offset as it is evaluated, so movement before the
        // hit lands is included.
        Assert.True(field.RunUntil(() =>
        {
            largest = MathF.Max(largest, Vector3.Distance(look.LocalPosition, rest));
            return source.health < 3;
        }, 120));
        // The shake is still to be seen after health has dropped, so a few more frames are
        // sampled.
        field.Step(3);
        largest = MathF.Max(largest, Vector3.Distance(look.LocalPosition, rest));
        Assert.InRange(largest, 0.01f, 0.13f);

        // Walking away prevents further strikes. The position must then equal the rest exactly, or
        // repeated shakes would make the look drift.
        field.Steer(1f, 0f).Step(30);
        Assert.Equal(rest, look.LocalPosition);
    }

    [Fact]
    public void A_piece_blinks_through_its_last_seconds_and_shows_steadily_once_taken()
    {
        using var field = PlayField.Create();
        var template = field.PieceTemplate("Blinking", Source.SourceType.Wood, 0.5f);
        // Added to the template before it is instantiated, so the piece has its renderer from the
        // start.
        template.AddComponent<MeshRenderer>();
        var piece = EngineObject.Instantiate(template, new Vector3(6f, 1f, 6f), Quaternion.Identity).GetComponent<CollectableResource>()!;
        var look = piece.GetComponent<MeshRenderer>()!;

        bool hiddenEarly = false;
        // One cap serves both while loops below, at twice the piece's lifetime.
        var cap = FrameCap.ForSeconds(piece.destroyTime * 2, 1.0 / 60, "the piece's blinking and vanishing");
        while (piece.destroyTimer < piece.destroyTime - piece.blinkTime - 0.1f)
        {
            cap.Next();
            field.Step();
            hiddenEarly |= !look.Visible;
        }
        Assert.False(hiddenEarly);

        int hiddenFrames = 0;
        // One second inside the blinking time. Between 10 and 40 hidden frames of 60 means that it
        // flickers, neither steadily shown nor simply gone.
        for (int i = 0; i < 60; i++)
        {
            field.Step();
            if (!look.Visible)
                hiddenFrames++;
        }
        Assert.InRange(hiddenFrames, 10, 40);

        // Waits for a hidden frame, so the pickup has to make the piece visible again and not
        // merely stop the blinking.
        while (look.Visible)
        {
            cap.Next();
            field.Step();
        }
        field.Pickup(piece);
        Assert.True(piece.isCollected);
        Assert.True(look.Visible);
        field.StepSeconds(4f);
        Assert.True(look.Visible);
    }

    [Fact]
    public void The_sell_ring_fills_towards_the_next_sale_only_while_the_market_sells()
    {
        using var field = PlayField.Create(f =>
        {
            var canvas = new GameObject("Over head", f.Player.Transform).AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            var ring = new GameObject("SellRing", canvas.Transform).AddComponent<UiImage>();
            ring.Shape = ImageShape.Ring;
            f.Stack.sellRing = ring;
        });
        var ring = field.Stack.sellRing!;
        field.Pickup(field.LandedPiece(Source.SourceType.Wood, 0.5f)).Pickup(field.LandedPiece(Source.SourceType.Wood, 0.5f));
        field.Step();
        Assert.False(ring.Enabled);

        field.WalkIntoMarket().Step(10);
        Assert.True(ring.Enabled);
        // The fill is the elapsed share of the selling clock: 0.25 s of a one-second duration
        // gives a quarter ring.
        Assert.Equal(field.Stack.timePassed / field.Stack.duration, ring.FillAmount, 1e-4f);

        // The character is still in the market here, so the ring goes off because nothing is left
        // to sell.
        Assert.True(field.RunUntil(() => field.Stack.collectedResources.Count == 0, 200));
        field.Step();
        Assert.False(ring.Enabled);
    }

    /// <summary>
    /// Builds a popup as a template in the world's store. Searches for GainPopup do not return the
    /// template itself, which the empty result at the end of the popup test relies on.
    /// </summary>
    private static GameObject Popup(PlayField field, string name)
    {
        var template = field.World.Templates.Create(name);
        template.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var popup = template.AddComponent<GainPopup>();
        popup.text = template.AddComponent<UiText>();
        return template;
    }
}

/*
 * Covers the widget layer: clamped fill amounts, the conversion between reference units and screen
 * pixels, canvas lookup, the list of drawn graphics and text effects. Each test creates its own
 * GameHarness before any GameObject and builds a small tree of objects under it. Layout is
 * expressed in the canvas's reference units and read back in pixels, so expected numbers depend on
 * the display size, the canvas scale and the chain of parents.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// NaN compares false with both bounds, so a clamp made of two plain comparisons would let it
    /// through; it must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_between_0_and_1(float written, float read)
    {
        using var h = GameHarness.Create();
        var bar = h.Spawn<UiImage>("healthBar");

        bar.FillAmount = written;

        Assert.Equal(read, bar.FillAmount);
    }

    [Fact]
    public void Screen_positions_are_pixels_from_the_bottom_left_and_children_move_with_their_parent()
    {
        using var h = GameHarness.Create();
        h.World.Display.SetResolution(1280, 720, false);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Both axes give the same factor, 1280 / 640 = 2 and 720 / 360 = 2, so the scale is 2
        // whichever one is used.
        canvas.ReferenceResolution = new Vector2(640, 360);
        var panel = new GameObject("Overlay", canvas.Transform).AddComponent<UiImage>();
        var label = new GameObject("Price", panel.Transform).AddComponent<UiText>();
        panel.Rect.Size = new Vector2(100, 40);
        label.Rect.Anchor = new Vector2(1, 1);
        label.Rect.AnchoredPosition = new Vector2(-10, -5);

        Assert.Equal(2f, canvas.ScaleFactor);
        // The panel has no anchor or offset set and sits at the middle of the display: 1280 / 2
        // and 720 / 2.
        Assert.Equal(new Vector2(640, 360), panel.ScreenPosition);

        panel.ScreenPosition = new Vector2(300, 100);
        Assert.Equal(new Vector2(300, 100), panel.ScreenPosition);
        // Setting the pixel position works back to an offset from the centre in reference units:
        // (300 - 640) / 2 = -170 and (100 - 360) / 2 = -130.
        Assert.Equal(new Vector2(-170, -130), panel.Rect.AnchoredPosition);
        // Top right corner of the 200×80 px panel, then 10, 5 reference pixels in.
        Assert.Equal(new Vector2(380, 130), label.ScreenPosition);

        // The panel is 100×40 units, so 200×80 pixels around (300, 100); its lower corner is 300 -
        // 100 = 200 and 100 - 40 = 60.
        panel.Rect.GetScreenRect(1280, 720, out var min, out var size);
        Assert.Equal(new Vector2(200, 60), min);
        Assert.Equal(new Vector2(200, 80), size);
    }

    /// <summary>
    /// Uneven fractions and display sizes make rounding visible: if the batch did its arithmetic in
    /// another order than the single call, the last bits would differ.
    /// </summary>
    [Fact]
    public void Rectangles_worked_out_together_come_out_bit_for_bit_as_each_alone()
    {
        using var h = GameHarness.Create();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var root = new GameObject("Overlay", canvas.Transform).AddComponent<UiRect>();
        var plain = new GameObject("Plain", root.Transform); // no rectangle: its children hang from the root's
        var panel = new GameObject("Panel", plain.Transform).AddComponent<UiRect>();
        var icon = new GameObject("Icon", panel.Transform).AddComponent<UiRect>();
        var inner = new GameObject("Inner", panel.Transform);
        inner.AddComponent<Canvas>().ReferenceResolution = new Vector2(800, 600); // a canvas of its own, its own scale
        var innerRect = inner.AddComponent<UiRect>();
        // Its pixels depend on the inner canvas's scale, so a batch that carried the outer scale
        // down the tree would go wrong here.
        var deep = new GameObject("Deep", inner.Transform).AddComponent<UiRect>();
        (root.AnchoredPosition, root.Size, root.Pivot) = (new Vector2(313.37f, -71.9f), new Vector2(181.3f, 97.1f), new Vector2(0.5f, 0f));
        (panel.Anchor, panel.AnchoredPosition, panel.Size) = (new Vector2(0.31f, 0.77f), new Vector2(-3.3f, 7.1f), new Vector2(61.7f, 19.9f));
        (icon.Anchor, icon.AnchoredPosition, icon.Pivot) = (new Vector2(1f, 0.13f), new Vector2(0.7f, -2.9f), new Vector2(0.9f, 0.1f));
        (innerRect.Anchor, innerRect.AnchoredPosition) = (new Vector2(0.2f, 0.6f), new Vector2(11.1f, 3.3f));
        (deep.Anchor, deep.AnchoredPosition, deep.Size) = (new Vector2(0.7f, 0.4f), new Vector2(-1.9f, 5.3f), new Vector2(7.7f, 3.1f));

        // The panel is not wanted but its children are; a child stands before its parent; one is listed twice.
        UiRect[] rects = [root, panel, icon, deep, innerRect, root];
        // Slots match those of rects. The root stands in slots 0 and 5 and only the second is
        // wanted, so skipping the first must not leave the second unfilled.
        bool[] wanted = [false, false, true, true, true, true];
        foreach (var (width, height) in new[] { (1280, 720), (1917, 1063), (333, 999) })
        {
            var mins = new Vector2[rects.Length];
            var sizes = new Vector2[rects.Length];
            UiRect.GetScreenRects(rects, wanted, width, height, mins, sizes);
            for (int i = 0; i < rects.Length; i++)
            {
                if (!wanted[i])
                    continue;
                rects[i].GetScreenRect(width, height, out var min, out var size);
                // Vector2 is compared without a tolerance, so a difference in the last bit fails.
                Assert.Equal(min, mins[i]);
                Assert.Equal(size, sizes[i]);
            }
        }
    }

    [Fact]
    public void Widgets_know_their_canvas_kind_and_world_space_ones_hang_at_their_transform()
    {
        using var h = GameHarness.Create();
        var hud = new GameObject("HUD").AddComponent<Canvas>();
        var world = new GameObject("Panel").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        var gold = new GameObject("Gold", hud.Transform).AddComponent<UiText>();
        var health = new GameObject("Bar", world.Transform).AddComponent<UiImage>();
        var stray = new GameObject("Stray").AddComponent<UiText>();
        // The canvas is moved after its child was attached, so the child's world position has to
        // follow the transform and not a value kept from creation.
        world.Transform.Position = new Vector3(4, 2, 1);

        Assert.False(gold.IsWorldSpace);
        Assert.True(health.IsWorldSpace);
        Assert.Equal(new Vector3(4, 2, 1), health.WorldPosition);
        Assert.Null(stray.Canvas);

        var visuals = h.World.GetSystem<VisualSystem>()!;
        // The list follows creation order and includes the text that has no canvas.
        Assert.Equal([gold, health, stray], visuals.Graphics);
        // Deactivating takes the widget off the list at once, with no frame stepped in between.
        stray.GameObject.SetActive(false);
        Assert.DoesNotContain(stray, visuals.Graphics);
    }

    [Fact]
    public void Outline_and_shadow_are_found_separately_and_text_never_holds_null()
    {
        using var h = GameHarness.Create();
        var text = h.Spawn<UiText>("damage");
        var shadow = text.GameObject.AddComponent<Shadow>();
        Assert.Same(shadow, text.Shadow);
        // A lone shadow must not be taken for an outline, nor may the outline added next hide the
        // shadow.
        Assert.Null(text.Outline);

        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, -2);
        Assert.Same(outline, text.Outline);
        Assert.Same(shadow, text.Shadow);

        text.Text = null!;
        Assert.Equal("", text.Text);
        // Color.Clear has alpha 0, so halfway from an opaque text colour gives 0.5.
        text.Color = Color.Lerp(text.Color, Color.Clear, 0.5f);
        Assert.Equal(0.5f, text.Color.A);
    }
}

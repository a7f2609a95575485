using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Ui;

public class WidgetTests
{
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
        canvas.ReferenceResolution = new Vector2(640, 360);
        var panel = new GameObject("Overlay", canvas.Transform).AddComponent<UiImage>();
        var label = new GameObject("Price", panel.Transform).AddComponent<UiText>();
        panel.Rect.Size = new Vector2(100, 40);
        label.Rect.Anchor = new Vector2(1, 1);
        label.Rect.AnchoredPosition = new Vector2(-10, -5);

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), panel.ScreenPosition);

        panel.ScreenPosition = new Vector2(300, 100);
        Assert.Equal(new Vector2(300, 100), panel.ScreenPosition);
        Assert.Equal(new Vector2(-170, -130), panel.Rect.AnchoredPosition);
        // Top right corner of the 200×80 px panel, then 10, 5 reference pixels in.
        Assert.Equal(new Vector2(380, 130), label.ScreenPosition);

        panel.Rect.GetScreenRect(1280, 720, out var min, out var size);
        Assert.Equal(new Vector2(200, 60), min);
        Assert.Equal(new Vector2(200, 80), size);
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
        world.Transform.Position = new Vector3(4, 2, 1);

        Assert.False(gold.IsWorldSpace);
        Assert.True(health.IsWorldSpace);
        Assert.Equal(new Vector3(4, 2, 1), health.WorldPosition);
        Assert.Null(stray.Canvas);

        var visuals = h.World.GetSystem<VisualSystem>()!;
        Assert.Equal([gold, health, stray], visuals.Graphics);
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
        Assert.Null(text.Outline);

        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, -2);
        Assert.Same(outline, text.Outline);
        Assert.Same(shadow, text.Shadow);

        text.Text = null!;
        Assert.Equal("", text.Text);
        text.Color = Color.Lerp(text.Color, Color.Clear, 0.5f);
        Assert.Equal(0.5f, text.Color.A);
    }
}

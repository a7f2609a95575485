/*
 * Paints a frame's pixel-space lists through raylib, with call order alone deciding what covers
 * what. Draw is the entry point and runs one pass per kind of item, each walking its span front to
 * back, so a later entry lands over an earlier one. The shape passes rely on the shape shader that
 * BeginShapes has bound, while the text passes measure and draw through the shared TextDrawer.
 * Entries with nothing to show are skipped, and the frame itself is only read.
 */
using System.Numerics;
using Raylib_cs;
using static StackSiege.Desktop.Rendering.FlatShapes;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the layers in screen pixels over the scene, bottom first: HUD images, icons and texts (in the
/// order the frame holds them), the immediate-mode labels, the on-screen stick, then the overlay over everything.
/// </summary>
internal sealed class ScreenLayerDrawer
{
    private readonly TextDrawer _text;

    public ScreenLayerDrawer(TextDrawer text)
    {
        _text = text;
    }

    public void Draw(RenderFrame frame)
    {
        // Each layer of shapes is a run of the shape shader; the texts switch to theirs.
        _text.BeginShapes();
        DrawImages(frame.Images.AsSpan());
        DrawIcons(frame);
        DrawTexts(frame.Texts.AsSpan());
        DrawLabels(frame);
        // The texts left their own shader bound, so shapes must be begun again; this one run
        // serves both the stick and the overlay images.
        _text.BeginShapes();
        DrawStick(frame);
        // The overlay (the menu and the host's panels) covers all of the above.
        DrawImages(frame.OverlayImages.AsSpan());
        DrawTexts(frame.OverlayTexts.AsSpan());
    }

    private static void DrawImages(ReadOnlySpan<ScreenImage> images)
    {
        for (var i = 0; i < images.Length; i++)
        {
            ref readonly var image = ref images[i];
            var rect = new Rectangle(image.Position.X, image.Position.Y, image.Size.X, image.Size.Y);
            // Painted before the fill is checked, so a bar at 0 still shows its empty part.
            if (image.BackColor.W > 0)
            {
                FillRect(rect, image.CornerRoundness, ColorConvert.ToRaylib(image.BackColor));
            }

            // A FillAmount of 1.3 paints as 1, while a field left at its default of 0 paints no
            // foreground at all.
            var fill = Clamp01(image.FillAmount);
            if (fill <= 0)
            {
                continue;
            }

            FillRect(Filled(rect, fill, image.Direction), image.CornerRoundness, ColorConvert.ToRaylib(image.Color));
        }
    }

    private static void DrawIcons(RenderFrame frame)
    {
        var icons = frame.Icons.AsSpan();
        for (var i = 0; i < icons.Length; i++)
        {
            ref readonly var icon = ref icons[i];
            DrawIcon(icon.Shape, icon.Center, icon.Size, ColorConvert.ToRaylib(icon.Color), icon.Fill, icon.BackColor);
        }
    }

    private void DrawTexts(ReadOnlySpan<ScreenText> texts)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            ref readonly var text = ref texts[i];
            // The negated comparison also rejects a NaN size, which a plain "<= 0" test would let
            // through.
            if (string.IsNullOrEmpty(text.Text) || !(text.FontSize > 0))
            {
                continue;
            }

            var position = text.Position;
            if (text.Alignment != TextAlignment.Left)
            {
                var width = _text.Measure(text.Text, text.FontSize).X;
                // Position.X is the text's left edge, middle or right edge by alignment: at 400
                // with a width of 120, centred text starts at 340 and right-aligned at 280. Only
                // the local copy moves.
                position.X -= text.Alignment == TextAlignment.Center ? width / 2 : width;
            }

            _text.DrawStyled(
                text.Text,
                position,
                text.FontSize,
                ColorConvert.ToRaylib(text.Color),
                text.OutlineWidth,
                ColorConvert.ToRaylib(text.OutlineColor),
                text.ShadowOffset,
                ColorConvert.ToRaylib(text.ShadowColor));
        }
    }

    private void DrawLabels(RenderFrame frame)
    {
        var labels = frame.Labels.AsSpan();
        for (var i = 0; i < labels.Length; i++)
        {
            ref readonly var label = ref labels[i];
            if (string.IsNullOrEmpty(label.Text) || !(label.FontSize > 0))
            {
                continue;
            }

            var x = label.X;
            if (label.Alignment != TextAlignment.Left)
            {
                // Unlike HUD texts, labels align within their rectangle: 200 wide with 120 of text
                // leaves 80, so centred text shifts by 40 and right-aligned by 80. Text wider than
                // the rectangle makes this negative and spills out to the left.
                var slack = label.Width - _text.Measure(label.Text, label.FontSize).X;
                x += label.Alignment == TextAlignment.Center ? slack / 2 : slack;
            }

            _text.DrawStyled(
                label.Text,
                new Vector2(x, label.Y),
                label.FontSize,
                ColorConvert.ToRaylib(label.Color),
                label.OutlineWidth,
                ColorConvert.ToRaylib(label.OutlineColor),
                Vector2.Zero,
                default);
        }
    }

    private static void DrawStick(RenderFrame frame)
    {
        if (!frame.StickVisible || !(frame.StickRadius > 0))
        {
            return;
        }

        var r = frame.StickRadius;
        Raylib.DrawCircleV(frame.StickCenter, r, new Color(255, 255, 255, 50));
        Raylib.DrawRing(frame.StickCenter, r - 3, r, 0, 360, 48, new Color(255, 255, 255, 150));
        // The knob scales with the stick: a radius of 100 gives a knob of 42, its dark rim running
        // from 40 to 42.
        Raylib.DrawCircleV(frame.StickKnob, r * 0.42f, new Color(255, 255, 255, 190));
        Raylib.DrawRing(frame.StickKnob, r * 0.42f - 2, r * 0.42f, 0, 360, 32, new Color(0, 0, 0, 80));
    }
}

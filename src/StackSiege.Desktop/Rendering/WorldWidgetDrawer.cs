/*
 * Draw runs in two passes: the first projects each widget and notes the index and depth of those
 * in front of the near plane, the second walks them in depth order and hands each to the method
 * for its kind. Those methods mix raylib shape calls with text from the TextDrawer, whose shader
 * run is shared state: shapes begin their run here, while text switches to its own. The last run
 * may still be open when Draw returns, so the caller ends it before drawing anything else that
 * needs raylib's shader. The scratch arrays are kept between frames and refilled on each call.
 */
using System.Numerics;
using Raylib_cs;
using static StackSiege.Desktop.Rendering.FlatShapes;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the widgets pinned to world points (health bars, damage numbers, panels, icons) flat over the
/// scene, far ones first so nearer ones cover them. Widgets behind the camera are left out.
/// </summary>
internal sealed class WorldWidgetDrawer
{
    private readonly TextDrawer _text;
    /// <summary>
    /// Paired with _order entry by entry and grown together; only the entries filled by the current
    /// Draw mean anything, the rest are left from earlier frames.
    /// </summary>
    private float[] _depth = new float[32];
    private int[] _order = new int[32];

    public WorldWidgetDrawer(TextDrawer text)
    {
        _text = text;
    }

    public void Draw(RenderFrame frame, in Matrix4x4 viewProjection, int width, int height)
    {
        var widgets = frame.WorldWidgets.AsSpan();
        if (widgets.Length == 0)
        {
            return;
        }

        // At least doubles, so a slowly rising count seldom allocates: 40 widgets against 32 slots
        // give 64. Nothing is copied over, as the loop below refills both arrays.
        if (_depth.Length < widgets.Length)
        {
            var size = Math.Max(widgets.Length, _depth.Length * 2);
            _depth = new float[size];
            _order = new int[size];
        }

        var visible = 0;
        for (var i = 0; i < widgets.Length; i++)
        {
            if (CameraMath.WorldToScreen(widgets[i].WorldPoint, viewProjection, width, height, out var screen) && screen.Z >= frame.Camera.NearClip)
            {
                // Negated because the sort is ascending: depths 5 and 20 become -5 and -20, so the
                // one at 20 is drawn first.
                _depth[visible] = -screen.Z;
                _order[visible] = i;
                visible++;
            }
        }

        // Sorts only the filled part and moves the indices along with their depths. The sort is
        // not stable, so widgets at equal depth may come in either order.
        Array.Sort(_depth, _order, 0, visible);
        for (var k = 0; k < visible; k++)
        {
            ref readonly var widget = ref widgets[_order[k]];
            // The result can be ignored: the same point passed with the same matrix in the first
            // pass.
            CameraMath.WorldToScreen(widget.WorldPoint, viewProjection, width, height, out var screen);
            var anchor = new Vector2(screen.X, screen.Y) + widget.ScreenOffset;
            // A damage number is text alone and picks its own run, so starting the shapes' run for
            // it would be a wasted switch.
            if (widget.Kind != WorldWidgetKind.DamageNumber)
            {
                _text.BeginShapes();
            }

            switch (widget.Kind)
            {
                case WorldWidgetKind.HealthBar:
                    DrawHealthBar(widget, anchor);
                    break;
                case WorldWidgetKind.DamageNumber:
                    DrawDamageNumber(widget, anchor);
                    break;
                case WorldWidgetKind.RequirementPanel:
                    DrawPanel(widget, anchor, new Vector2(130, 60), withBar: true);
                    break;
                case WorldWidgetKind.PriceOverlay:
                    DrawPanel(widget, anchor, new Vector2(120, 46), withBar: false);
                    break;
                case WorldWidgetKind.Image:
                    DrawWorldImage(widget, anchor);
                    break;
                case WorldWidgetKind.Icon:
                    DrawIcon(widget.Icon, anchor, SizeOr(widget.Size, new Vector2(24, 24)).X, ColorConvert.ToRaylib(widget.Color), widget.Fill, widget.BackColor);
                    break;
            }
        }
    }

    private static void DrawHealthBar(in WorldWidget widget, Vector2 centre)
    {
        var size = SizeOr(widget.Size, new Vector2(80, 10));
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        // A back colour with zero alpha counts as unset and takes the dark default.
        var back = widget.BackColor.W > 0 ? ColorConvert.ToRaylib(widget.BackColor) : new Color(40, 20, 20, 220);
        Raylib.DrawRectangleRec(new Rectangle(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), new Color(0, 0, 0, 200));
        Raylib.DrawRectangleRec(rect, back);
        Raylib.DrawRectangleRec(rect with { Width = rect.Width * Clamp01(widget.Fill) }, ColorConvert.ToRaylib(widget.Color));
    }

    private static void DrawWorldImage(in WorldWidget widget, Vector2 centre)
    {
        var size = SizeOr(widget.Size, new Vector2(80, 10));
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        if (widget.BackColor.W > 0)
        {
            Raylib.DrawRectangleRec(rect, ColorConvert.ToRaylib(widget.BackColor));
        }

        var fill = Clamp01(widget.Fill);
        if (fill > 0)
        {
            Raylib.DrawRectangleRec(rect with { Width = rect.Width * fill }, ColorConvert.ToRaylib(widget.Color));
        }
    }

    /// <summary>
    /// The outline takes the text's alpha so both fade together. Its width stays at two pixels from
    /// size 15 up; size 9 gets 1.2.
    /// </summary>
    private void DrawDamageNumber(in WorldWidget widget, Vector2 centre)
    {
        if (string.IsNullOrEmpty(widget.Text))
        {
            return;
        }

        var size = widget.FontSize > 0 ? widget.FontSize : 30;
        var measured = _text.Measure(widget.Text, size);
        var alpha = Clamp01(widget.Color.W);
        // A fixed two-pixel outline would swallow small text in a small window; it thins with the text.
        _text.DrawStyled(
            widget.Text,
            centre - measured / 2,
            size,
            ColorConvert.ToRaylib(widget.Color),
            MathF.Min(2f, size / 7.5f),
            new Color(0, 0, 0, (int)(alpha * 255)),
            Vector2.Zero,
            default);
    }

    private void DrawPanel(in WorldWidget widget, Vector2 centre, Vector2 defaultSize, bool withBar)
    {
        var size = SizeOr(widget.Size, defaultSize);
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        var back = widget.BackColor.W > 0 ? ColorConvert.ToRaylib(widget.BackColor) : new Color(20, 24, 36, 200);
        Raylib.DrawRectangleRounded(rect, 0.3f, 6, back);

        // The bar's height comes off first and the rest scales the content: a 60 pixel panel has
        // an 8.4 bar, 51.6 of content and an icon of about 32.
        var barHeight = withBar ? Math.Max(6, size.Y * 0.14f) : 0;
        var contentHeight = size.Y - barHeight;
        var iconSize = contentHeight * 0.62f;
        var left = rect.X + contentHeight * 0.2f;
        if (widget.Icon != IconShape.None)
        {
            DrawIcon(widget.Icon, new Vector2(left + iconSize / 2, rect.Y + contentHeight / 2), iconSize, ColorConvert.ToRaylib(widget.IconColor));
            left += iconSize + contentHeight * 0.15f;
        }

        if (!string.IsNullOrEmpty(widget.Text))
        {
            var fontSize = widget.FontSize > 0 ? widget.FontSize : contentHeight * 0.55f;
            var measured = _text.Measure(widget.Text, fontSize);
            var textColor = widget.Color.W > 0 ? ColorConvert.ToRaylib(widget.Color) : Color.White;
            _text.Draw(widget.Text, new Vector2(left, rect.Y + (contentHeight - measured.Y) / 2), fontSize, textColor);
        }

        if (withBar)
        {
            // The text above may have switched the run away from shapes.
            _text.BeginShapes();
            var bar = new Rectangle(rect.X + 8, rect.Y + size.Y - barHeight - 4, size.X - 16, barHeight);
            Raylib.DrawRectangleRec(bar, new Color(0, 0, 0, 160));
            Raylib.DrawRectangleRec(bar with { Width = bar.Width * Clamp01(widget.Fill) }, new Color(120, 220, 90, 255));
        }
    }
}

/*
 * Turns a screen's title, text, lines and note into overlay rectangles and texts, working down the
 * panel with a running y. Paint reads the screen's state and writes back only the line rectangles,
 * which MenuScreen uses to find the line under the pointer. AddRect and AddText append the entries
 * to the frame, so Paint has to run for each frame that shows the menu.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Menus;

/// <summary>
/// Lays the top screen out over the dimmed scene, in the frame's overlay, which is drawn over everything else.
/// Sizes are those of a 1280 x 720 window, scaled with the window and the interface scale. The lines' rectangles
/// go back to the screen, so a click next frame finds the line under the pointer.
/// </summary>
public static class MenuPainter
{
    public const float PanelWidth = 640f;
    public const float LineHeight = 48f;

    private static readonly Vector4 Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    private static readonly Vector4 Panel = new(0.07f, 0.09f, 0.15f, 0.96f);
    private static readonly Vector4 Highlight = new(1f, 0.81f, 0.29f, 1f);
    private static readonly Vector4 Title = new(1f, 0.81f, 0.29f, 1f);
    private static readonly Vector4 Plain = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 Dark = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Vector4 Quiet = new(0.75f, 0.8f, 0.9f, 1f);
    private static readonly Vector4 Outline = new(0f, 0f, 0f, 0.85f);

    /// <summary>The scale of menus and panels for a window: its size against 1280 x 720, times the player's choice.</summary>
    public static float ScaleFor(int width, int height, float interfaceScale) =>
        MathF.Min(width / 1280f, height / 720f) * interfaceScale;

    public static void Paint(MenuScreen screen, RenderFrame frame, int width, int height, float interfaceScale)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(frame);
        // A window without area has no layout; returning here also leaves the line rectangles of
        // the last paint in place.
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // The tighter side decides: 1920 x 1080 at interface scale 1 gives 1.5, while 1920 x 720
        // stays at 1.
        var s = ScaleFor(width, height, interfaceScale);
        AddRect(frame, Vector2.Zero, new Vector2(width, height), Dim, 0);

        var items = screen.Items;
        var pad = 28f * s;
        var titleSize = 46f * s;
        var textSize = 26f * s;
        var lineSize = 28f * s;
        var noteSize = 22f * s;
        var line = LineHeight * s;
        // On a narrow window the panel shrinks to leave 8 pixels on each side, whatever the scale.
        var panelWidth = MathF.Min(PanelWidth * s, width - 16f);
        // The sum has to match the steps y takes below, or the lines run past the panel or leave a
        // gap. With four lines, a note and no text at scale 1 it is 28 + 46 + 18 + 192 + 42.8 + 28
        // = 354.8.
        var panelHeight = pad + titleSize + 18f * s
            + (screen.Text is null ? 0 : textSize * 1.6f)
            + items.Count * line
            + (screen.Note is null ? 0 : 12f * s + noteSize * 1.4f)
            + pad;
        // A panel taller than the window starts 4 pixels from the top, so the title stays visible
        // and the excess runs off the bottom.
        var topLeft = new Vector2((width - panelWidth) / 2, MathF.Max((height - panelHeight) / 2, 4f));
        AddRect(frame, topLeft, new Vector2(panelWidth, panelHeight), Panel, 0.08f);

        var centreX = topLeft.X + panelWidth / 2;
        var y = topLeft.Y + pad;
        AddText(frame, screen.Title, new Vector2(centreX, y), titleSize, Title, TextAlignment.Center, s);
        y += titleSize + 18f * s;
        if (screen.Text is { } text)
        {
            AddText(frame, text, new Vector2(centreX, y), textSize, Quiet, TextAlignment.Center, s);
            y += textSize * 1.6f;
        }

        var left = topLeft.X + pad;
        var right = topLeft.X + panelWidth - pad;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var selected = i == screen.Selected;
            // The row reaches 10 units past the text on both sides and stops 3 short of the line's
            // top and bottom. Neighbouring rows are therefore 6 units apart, and a pointer in that
            // gap hits no line.
            var row = new Vector2(left - 10f * s, y + 3f * s);
            var rowSize = new Vector2(right - left + 20f * s, line - 6f * s);
            // Stored for each line, chosen or not, because the pointer may move to another one
            // before the next paint.
            screen.SetItemRect(i, new Vector4(row.X, row.Y, rowSize.X, rowSize.Y));
            if (selected)
            {
                AddRect(frame, row, rowSize, Highlight, 0.35f);
            }

            var colour = selected ? Dark : Plain;
            var textY = y + (line - lineSize) / 2;
            // The chosen line has dark text on the highlight, and scale 0 turns its outline off.
            AddText(frame, item.Label, new Vector2(left, textY), lineSize, colour, TextAlignment.Left, selected ? 0 : s);
            if (item.ValueText.Length > 0)
            {
                AddText(frame, selected ? item.ChosenText : item.ValueText, new Vector2(right, textY), lineSize, colour, TextAlignment.Right, selected ? 0 : s);
            }

            y += line;
        }

        if (screen.Note is { } note)
        {
            y += 12f * s;
            AddText(frame, note, new Vector2(centreX, y), noteSize, Quiet, TextAlignment.Center, s);
        }
    }

    internal static void AddRect(RenderFrame frame, Vector2 position, Vector2 size, Vector4 colour, float roundness)
    {
        ref var image = ref frame.OverlayImages.Add();
        image.Position = position;
        image.Size = size;
        image.Color = colour;
        image.FillAmount = 1f;
        image.CornerRoundness = roundness;
    }

    internal static void AddText(RenderFrame frame, string text, Vector2 position, float size, Vector4 colour, TextAlignment alignment, float outlineScale)
    {
        ref var target = ref frame.OverlayTexts.Add();
        target.Text = text;
        target.Position = position;
        target.FontSize = size;
        target.Color = colour;
        target.Alignment = alignment;
        // With a scale of 0 the outline fields are left as Add returned them; otherwise the width
        // is 2 pixels at scale 1 and grows with it.
        if (outlineScale > 0)
        {
            target.OutlineWidth = 2f * outlineScale;
            target.OutlineColor = Outline;
        }
    }
}

using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Gui;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>
/// Turns the labels a world's GUI pass collected into the frame's screen labels. Labels are laid out in pixels of
/// a 1280 x 720 screen, like the canvases: on another size each keeps its distance to its nearest screen corner in
/// those pixels and grows or shrinks with the window, so a label near the bottom left stays there and in proportion.
/// </summary>
public static class GuiLabels
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static void AddTo(IReadOnlyList<GuiLabel> labels, RenderFrame frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(labels);
        ArgumentNullException.ThrowIfNull(frame);
        float scale = width > 0 && height > 0 ? MathF.Min(width / ReferenceWidth, height / ReferenceHeight) : 1f;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            // An outline drawn as copies of the text around it becomes one outlined label.
            var ring = OutlineRing(labels, i, out var outline);
            if (ring > 0)
            {
                Add(labels[i + ring * 8], frame, width, height, scale, ring * scale, ToVector(outline));
                i += ring * 8;
                continue;
            }

            Add(label, frame, width, height, scale, 0, default);
        }
    }

    /// <summary>
    /// The width of the outline that the labels from <paramref name="start"/> on draw around the label after them,
    /// or 0: a ring of copies of its text, one colour, its size and font, at every whole offset whose larger part
    /// is that width (8 copies a pixel of width), each once, and the label itself in another colour.
    /// </summary>
    private static int OutlineRing(IReadOnlyList<GuiLabel> labels, int start, out Color color)
    {
        var first = labels[start];
        color = first.Style.TextColor;
        var end = start;
        while (end < labels.Count && Same(labels[end], first) && labels[end].Style.TextColor == color)
        {
            end++;
        }

        var count = end - start;
        if (end >= labels.Count || count % 8 != 0 || !Same(labels[end], first) || labels[end].Style.TextColor == color)
        {
            return 0;
        }

        var body = labels[end].Rect;
        var ring = count / 8;
        var seen = 0UL;
        for (var k = start; k < end; k++)
        {
            var rect = labels[k].Rect;
            var dx = rect.X - body.X;
            var dy = rect.Y - body.Y;
            if (rect.Width != body.Width || rect.Height != body.Height || dx != MathF.Round(dx) || dy != MathF.Round(dy)
                || Math.Max(Math.Abs((int)dx), Math.Abs((int)dy)) != ring || ring > 3)
            {
                return 0;
            }

            var bit = 1UL << (((int)dy + ring) * 7 + (int)dx + ring);
            if ((seen & bit) != 0)
            {
                return 0;
            }

            seen |= bit;
        }

        return ring;
    }

    private static bool Same(GuiLabel a, GuiLabel b) =>
        a.Text == b.Text && a.Style.FontSize == b.Style.FontSize && a.Style.Alignment == b.Style.Alignment;

    private static void Add(GuiLabel label, RenderFrame frame, int width, int height, float scale, float outlineWidth, Vector4 outlineColor)
    {
        ref var target = ref frame.Labels.Add();
        var rect = label.Rect;
        var style = label.Style;
        float fontSize = (style.FontSize > 0 ? style.FontSize : GuiStyle.Default.FontSize) * scale;
        var size = new Vector2(rect.Width, rect.Height) * scale;
        var topLeft = new Vector2(
            FromNearestEdge(rect.X, rect.Width, width, scale),
            FromNearestEdge(rect.Y, rect.Height, height, scale));
        target.X = topLeft.X;
        target.Width = size.X;
        target.Height = size.Y;
        target.Text = label.Text;
        target.FontSize = fontSize;
        target.Color = ToVector(style.TextColor);
        target.OutlineWidth = outlineWidth;
        target.OutlineColor = outlineColor;
        // Labels keep their own x: the renderer aligns them inside the rectangle's width.
        (target.Alignment, _, target.Y) = TextPlacement.Place(style.Alignment, topLeft, size, fontSize);
    }

    /// <summary>
    /// Keeps the channel order, so W is alpha; the mesh pass relies on that to skip invisible
    /// colours.
    /// </summary>
    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);

    // A label in the far half of an axis is measured from the far edge, so it keeps its margin to that edge.
    private static float FromNearestEdge(float start, float length, int screen, float scale)
    {
        if (screen <= 0 || scale == 1f)
        {
            return start;
        }

        return start + length * 0.5f <= screen * 0.5f ? start * scale : screen - (screen - start) * scale;
    }
}

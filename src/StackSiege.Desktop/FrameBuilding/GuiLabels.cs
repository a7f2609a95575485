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
            // Labels keep their own x: the renderer aligns them inside the rectangle's width.
            (target.Alignment, _, target.Y) = TextPlacement.Place(style.Alignment, topLeft, size, fontSize);
        }
    }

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

/*
 * Appends one frame label for each GUI label that has text, in list order, without clearing what
 * the frame already holds. Place splits the text anchor in two: the horizontal part is passed on
 * as an alignment within the rectangle's width, while the vertical part is resolved here into the
 * y of the top line.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;

namespace StackSiege.Desktop.Engine;

/// <summary>Turns the labels a world's GUI pass collected into the frame's screen labels.</summary>
public static class GuiLabels
{
    public static void AddTo(IReadOnlyList<GuiLabel> labels, RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(labels);
        ArgumentNullException.ThrowIfNull(frame);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            // The slot is taken only after the empty-text check, so a skipped label leaves no
            // blank entry.
            ref var target = ref frame.Labels.Add();
            var rect = label.Rect;
            var style = label.Style;
            // A font size of 0 or less counts as unset and takes the default style's size.
            float fontSize = style.FontSize > 0 ? style.FontSize : GuiStyle.Default.FontSize;
            target.X = rect.X;
            target.Width = rect.Width;
            target.Height = rect.Height;
            target.Text = label.Text;
            target.FontSize = fontSize;
            target.Color = ToVector(style.TextColor);
            (target.Alignment, target.Y) = Place(style.Alignment, rect, fontSize);
        }
    }

    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);

    // The renderer lays text out from its top line; the vertical half of the anchor is settled here,
    // taking one line as the font size high.
    private static (TextAlignment, float) Place(TextAnchor anchor, Rect rect, float fontSize)
    {
        var horizontal = anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => TextAlignment.Center,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => TextAlignment.Right,
            _ => TextAlignment.Left,
        };
        // For y 100, height 40 and font size 20, upper gives 100, middle 110 and lower 120. Text
        // taller than its rectangle gets a negative offset and starts above it when centred or
        // bottom-anchored.
        var y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + (rect.Height - fontSize) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height - fontSize,
            _ => rect.Y,
        };
        return (horizontal, y);
    }
}

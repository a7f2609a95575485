/*
 * Appends one frame label for each GUI label that has text, in list order, leaving the vertical
 * placement to TextPlacement. DesktopHost calls it after the frame builder's Fill, because Fill
 * clears the frame and would wipe labels added earlier. WorldFrameBuilder shares the colour
 * conversion.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Desktop.FrameBuilding;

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

            // Taken only after the empty-text check, so a skipped label leaves no blank entry.
            ref var target = ref frame.Labels.Add();
            var rect = label.Rect;
            var style = label.Style;
            // A size of 0 or less counts as unset and falls back to the default style's.
            float fontSize = style.FontSize > 0 ? style.FontSize : GuiStyle.Default.FontSize;
            target.X = rect.X;
            target.Width = rect.Width;
            target.Height = rect.Height;
            target.Text = label.Text;
            target.FontSize = fontSize;
            target.Color = ToVector(style.TextColor);
            // Labels keep their own x: the renderer aligns them inside the rectangle's width.
            (target.Alignment, _, target.Y) = TextPlacement.Place(style.Alignment, new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height), fontSize);
        }
    }

    /// <summary>
    /// Keeps the channel order, so W is alpha; the mesh pass relies on that to skip invisible
    /// colours.
    /// </summary>
    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);
}

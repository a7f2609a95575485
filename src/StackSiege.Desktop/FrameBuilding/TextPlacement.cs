using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Gui;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>
/// Where text anchored in a rectangle starts. The renderer lays text out from its top line and one line
/// is taken as the font size high, so the vertical half of the anchor is settled here.
/// </summary>
internal static class TextPlacement
{
    /// <summary>Alignment, the x the alignment is relative to, and the top line's y (all y down).</summary>
    public static (TextAlignment Alignment, float X, float Y) Place(TextAnchor anchor, Vector2 topLeft, Vector2 size, float fontSize)
    {
        var (alignment, x) = anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (TextAlignment.Center, topLeft.X + size.X / 2),
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (TextAlignment.Right, topLeft.X + size.X),
            _ => (TextAlignment.Left, topLeft.X),
        };
        var y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => topLeft.Y + (size.Y - fontSize) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => topLeft.Y + size.Y - fontSize,
            _ => topLeft.Y,
        };
        return (alignment, x, y);
    }
}

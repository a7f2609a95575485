using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// A widget pinned to a world point and drawn flat towards the camera at a pixel offset from the
/// point's projection. Widgets behind the camera are not drawn.
/// </summary>
public struct WorldWidget
{
    public WorldWidgetKind Kind;
    public Vector3 WorldPoint;

    /// <summary>Pixels from the projected point, y down.</summary>
    public Vector2 ScreenOffset;

    /// <summary>Panel or bar size in pixels; zero picks the kind's default.</summary>
    public Vector2 Size;
    public string? Text;
    public float FontSize;

    /// <summary>0..1: the health left, the requirement met, or the painted part of a ring icon.</summary>
    public float Fill;

    /// <summary>Text colour for numbers, fill colour for bars.</summary>
    public Vector4 Color;

    /// <summary>Panel or empty-bar colour.</summary>
    public Vector4 BackColor;
    public IconShape Icon;
    public Vector4 IconColor;
}

using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>A flat icon centred at a HUD point.</summary>
public struct ScreenIcon
{
    public IconShape Shape;
    public Vector2 Center;

    /// <summary>Width and height in pixels.</summary>
    public float Size;
    public Vector4 Color;

    /// <summary>For a ring: the painted part of the turn, clockwise from the top (1 the whole ring).</summary>
    public float Fill;

    /// <summary>For a ring: painted under the whole turn first (the part still to fill); transparent by default.</summary>
    public Vector4 BackColor;
}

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
}

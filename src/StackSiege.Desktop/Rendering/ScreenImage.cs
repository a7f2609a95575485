using System.Numerics;
using StackSiege.Platform.Ui;

namespace StackSiege.Desktop.Rendering;

/// <summary>A HUD rectangle, optionally only partly filled (bars, timers).</summary>
public struct ScreenImage
{
    public Vector2 Position;
    public Vector2 Size;
    public Vector4 Color;

    /// <summary>0..1 of the rectangle that is painted; values outside are clamped.</summary>
    public float FillAmount;
    public FillDirection Direction;

    /// <summary>Painted under the whole rectangle first when its alpha is above 0 (a bar's empty part).</summary>
    public Vector4 BackColor;
    public float CornerRoundness;
}

namespace StackSiege.Platform.Ui;

/// <summary>
/// A flat image widget (bars, icons, panels), painted in <see cref="Graphic.Color"/> up to its fill amount.
/// Scene data: <c>fillAmount</c>, <c>fillDirection</c>, <c>shape</c>, <c>backColor</c>, <c>emptyColor</c>,
/// <c>cornerRoundness</c>, and the <see cref="Graphic"/> fields.
/// </summary>
public sealed class UiImage : Graphic
{
    private float fillAmount = 1f;
    private FillDirection fillDirection = FillDirection.LeftToRight;
    private ImageShape shape = ImageShape.Rectangle;
    private Color backColor = Color.Clear;
    private Color emptyColor = Color.Clear;
    private float cornerRoundness;

    /// <summary>Painted fraction, kept in 0..1 (NaN, as from 0 ÷ 0 health, counts as empty).</summary>
    public float FillAmount
    {
        get => Clamp(fillAmount);
        set => fillAmount = Clamp(value);
    }

    public FillDirection FillDirection { get => fillDirection; set => fillDirection = value; }

    public ImageShape Shape { get => shape; set => shape = value; }

    /// <summary>Painted under the whole rectangle first (a bar's empty part); fully transparent by default.</summary>
    public Color BackColor { get => backColor; set => backColor = value; }

    /// <summary>
    /// A bar's colour as it runs empty: when set (not fully transparent), the painted colour blends from this at
    /// fill 0 to <see cref="Graphic.Color"/> when full, as health bars go from green to red.
    /// </summary>
    public Color EmptyColor { get => emptyColor; set => emptyColor = value; }

    /// <summary>The colour the filled part is painted in at the current fill amount.</summary>
    public Color FillColor => emptyColor.A > 0f ? Color.Lerp(emptyColor, Color, FillAmount) : Color;

    /// <summary>0 square corners .. 1 fully rounded.</summary>
    public float CornerRoundness
    {
        get => cornerRoundness;
        set => cornerRoundness = Mathf.Clamp01(value);
    }

    // Scene data can bypass the setter, so reads clamp too.
    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
}

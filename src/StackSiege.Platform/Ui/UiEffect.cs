using System.Numerics;

namespace StackSiege.Platform.Ui;

/// <summary>
/// A copy of the widget drawn behind it in another colour, at a pixel distance. Outline and shadow share
/// this but stay distinct types, so looking up one never finds the other.
/// Scene data: <c>effectColor</c>, <c>effectDistance</c>, <c>enabled</c>.
/// </summary>
public abstract class UiEffect : Component
{
    private Color effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 effectDistance = new(1f, -1f);
    private bool enabled = true;

    public Color EffectColor { get => effectColor; set => effectColor = value; }

    /// <summary>Reference pixels, x right and y up.</summary>
    public Vector2 EffectDistance { get => effectDistance; set => effectDistance = value; }

    public bool Enabled { get => enabled; set => enabled = value; }
}

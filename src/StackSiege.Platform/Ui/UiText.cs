namespace StackSiege.Platform.Ui;

/// <summary>
/// A text widget. Scene data: <c>text</c>, <c>fontSize</c> (reference pixels), <c>alignment</c>, and the
/// <see cref="Graphic"/> fields.
/// </summary>
public sealed class UiText : Graphic
{
    private string text = "";
    private float fontSize = 32f;
    private TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0f, value);
    }

    /// <summary>Where the text sits inside the widget's rectangle.</summary>
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
}

using StackSiege.Platform.Ui;

namespace StackSiege.Autopilot;

/// <summary>
/// A widget's number as the player reads it, parsed again only when the text changed: most of the HUD stays the
/// same from one frame to the next, and the bot looks at it every frame.
/// </summary>
internal sealed class ShownText
{
    private readonly UiText? _widget;
    private string? _read;
    private int _whole;
    private bool _isFraction;
    private float _left;
    private float _right;

    public ShownText(UiText? widget) => _widget = widget;

    public static readonly ShownText None = new(null);

    /// <summary>The whole number shown; 0 when it shows none.</summary>
    public int Whole
    {
        get
        {
            Read();
            return _whole;
        }
    }

    /// <summary>The two sides of "a/b"; false when the text is not of that form.</summary>
    public bool Fraction(out float left, out float right)
    {
        Read();
        left = _left;
        right = _right;
        return _isFraction;
    }

    private void Read()
    {
        var text = _widget?.Text;
        if (ReferenceEquals(text, _read) || (text is not null && string.Equals(text, _read, StringComparison.Ordinal)))
            return;
        _read = text;
        _whole = ShownNumber.Whole(text);
        _isFraction = ShownNumber.Fraction(text, out _left, out _right);
    }
}

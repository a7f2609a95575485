namespace StackSiege.Platform.Ui;

/// <summary>
/// A text widget. Scene data: <c>text</c>, <c>fontSize</c> (reference pixels), <c>alignment</c>, and the
/// <see cref="Graphic"/> fields.
/// </summary>
public sealed class UiText : Graphic, IChangeSource
{
    private string text = "";
    private float fontSize = 32f;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private int _changes;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text))
                return;
            text = value;
            _changes++;
            WakeWatchers();
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            value = Math.Max(0f, value);
            if (value == fontSize)
                return;
            fontSize = value;
            _changes++;
            WakeWatchers();
        }
    }

    /// <summary>Goes up whenever the text or its size is set to something else.</summary>
    public int ChangeCount => _changes;

    /// <summary>Where the text sits inside the widget's rectangle.</summary>
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
}

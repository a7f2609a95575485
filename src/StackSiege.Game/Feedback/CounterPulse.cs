using StackSiege.Platform.Ui;

namespace StackSiege.Game.Feedback;

/// <summary>
/// Makes a HUD counter swell briefly whenever its text changes, so the eye catches which number moved.
/// </summary>
public class CounterPulse : Behaviour
{
    public float pulseTime = 0.3f;
    public float growth = 0.4f;

    internal float pulseAge = float.MaxValue;
    private UiText? _text;
    private string _shown = "";
    private float _baseSize;

    protected override void Start()
    {
        _text = GetComponent<UiText>();
        if (_text is null)
        {
            Debug.LogError("CounterPulse '" + Name + "': no text on the object.");
            return;
        }
        _shown = _text.Text;
        _baseSize = _text.FontSize;
    }

    protected override void Update()
    {
        var text = _text;
        if (text is null)
            return;

        var now = text.Text;
        if (!ReferenceEquals(now, _shown) && !string.Equals(now, _shown, StringComparison.Ordinal))
            pulseAge = 0f;
        _shown = now;

        if (pulseAge >= pulseTime)
        {
            if (text.FontSize != _baseSize)
                text.FontSize = _baseSize;
            // Settled: nothing to do until the text (or its size) changes.
            Sleep();
            WakeWhenChanged(text);
            return;
        }

        // Up fast, down slowly: a quick swell that settles.
        float t = pulseAge / pulseTime;
        float swell = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
        text.FontSize = _baseSize * (1f + growth * swell);
        pulseAge += Time.DeltaTime;
    }
}

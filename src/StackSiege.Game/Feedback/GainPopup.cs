using System.Globalization;
using System.Numerics;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Feedback;

/// <summary>
/// A "+N" that rises from where something was gained and fades out: on a world-space canvas, so it hangs over
/// the spot whatever the camera does.
/// </summary>
public class GainPopup : Behaviour
{
    public UiText? text;
    public float riseSpeed = 1.6f;
    public float lifetime = 0.9f;

    internal float age;
    private Color _color = Color.White;

    /// <summary>Makes a copy of <paramref name="template"/> at the point showing "+amount"; nothing without a template.</summary>
    public static GainPopup? Show(GameObject? template, Vector3 at, int amount)
    {
        if (template is null || amount <= 0)
            return null;
        var popup = Instantiate(template, at, Quaternion.Identity).GetComponent<GainPopup>();
        if (popup is null)
        {
            Debug.LogError("GainPopup: the popup template has no GainPopup behaviour.");
            return null;
        }
        popup.SetAmount(amount);
        return popup;
    }

    internal void SetAmount(int amount)
    {
        if (text is null)
            return;
        text.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        _color = text.Color;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        Transform.Position += new Vector3(0f, riseSpeed * dt, 0f);
        if (text is not null)
        {
            // Full strength for the first half, then a fade.
            float fade = lifetime > 0f ? Mathf.Clamp01(2f * (1f - age / lifetime)) : 0f;
            text.Color = _color with { A = _color.A * fade };
        }
        if (age >= lifetime)
            Destroy(GameObject);
    }
}

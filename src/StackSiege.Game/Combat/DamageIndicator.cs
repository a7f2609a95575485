using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Combat;

/// <summary>
/// A floating damage number: it faces the way the camera looks, flies out in a random direction while it
/// grows, fades through the second half of its life and then destroys itself.
/// </summary>
public class DamageIndicator : Behaviour
{
    public UiText? text;
    public float lifeTime = 0.06f;
    public float minDist = 2f;
    public float maxDist = 3f;
    internal Vector3 iniPos;
    internal Vector3 targetPos;
    internal float timer;
    internal Outline? outline;
    internal Shadow? shadow;
    // The fighter that keeps spent numbers to hand out again; without one the number destroys itself.
    internal DamageNumbers? owner;
    private bool _spent;

    protected override void Start()
    {
        var camera = Camera.Main;
        var position = Transform.Position;
        if (camera is not null)
            Transform.LookAt(position + (position - camera.Transform.Position));

        float angle = Mathf.ToEuler(GameRandom.Rotation).Z;
        iniPos = position;
        float distance = GameRandom.Range(minDist, maxDist);
        targetPos = iniPos + Vector3.Transform(new Vector3(distance, distance, 0f), Mathf.Euler(0f, 0f, angle));
        Transform.LocalScale = Vector3.Zero;
        outline = GetComponent<Outline>();
        shadow = GetComponent<Shadow>();
    }

    protected override void Update()
    {
        if (_spent)
            return;
        timer += Time.DeltaTime;
        if (timer > lifeTime)
        {
            if (owner is not null)
            {
                _spent = true;
                owner.Spent(this);
            }
            else
            {
                Destroy(GameObject);
            }
        }
        else if (timer > lifeTime / 2f && text is not null)
        {
            // Blending from the already faded colour makes the fade quicken towards the end.
            float half = lifeTime / 2f;
            text.Color = Color.Lerp(text.Color, Color.Clear, (timer - half) / half);
        }

        float s = Mathf.Clamp01(MathF.Sin(timer / lifeTime));
        Transform.Position = iniPos + (targetPos - iniPos) * s;
        Transform.LocalScale = Vector3.One * s;
    }

    /// <summary>
    /// Makes a spent number (deactivated since) a new one from <paramref name="template"/> at
    /// <paramref name="position"/>: the template's scale and colour, no time lived, and its first frame again.
    /// </summary>
    internal void Reuse(DamageIndicator template, Vector3 position)
    {
        Transform.Position = position;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = template.Transform.LocalScale;
        if (text is not null && template.text is not null)
            text.Color = template.text.Color;
        timer = 0f;
        _spent = false;
        StartAgain();
        GameObject.SetActive(true);
    }

    /// <summary>Shows the damage, as the default float text (20, 12.5).</summary>
    public void SetDamageText(float damage)
    {
        if (text is null)
        {
            Debug.LogError($"DamageIndicator on '{Name}': no text widget to show the damage on.");
            return;
        }
        text.Text = owner?.Text(damage) ?? HealthSystem.FloatText(damage);
    }
}

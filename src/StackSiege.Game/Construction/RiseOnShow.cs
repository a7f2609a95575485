using System.Numerics;

namespace StackSiege.Game.Construction;

/// <summary>A look: each time its object is shown it grows from a flat start to its scene scale (a building rising).</summary>
public class RiseOnShow : Behaviour
{
    public float duration = 0.5f;
    public Vector3 startScale = new(1f, 0.05f, 1f);

    private Vector3 _rest;
    private bool _restCaptured;
    private float _time;

    /// <summary>True while the rise is under way.</summary>
    public bool IsRising => _time < duration;

    protected override void OnEnable()
    {
        if (!_restCaptured)
        {
            _restCaptured = true;
            _rest = Transform.LocalScale;
        }
        _time = 0f;
        Transform.LocalScale = _rest * startScale;
    }

    protected override void Update()
    {
        if (_time >= duration)
            return;
        _time += Time.DeltaTime;
        float t = duration > 0f ? MathF.Min(1f, _time / duration) : 1f;
        // A small overshoot, then settle: reads as "built".
        float s = t < 1f ? 1f - (1f - t) * (1f - t) * (1f - 2.2f * t) : 1f;
        Transform.LocalScale = Vector3.Lerp(_rest * startScale, _rest, s);
    }
}

using System.Numerics;
using StackSiege.Platform.Animation;

namespace StackSiege.Game.Construction;

/// <summary>A look: turns its object from its scene pose to <see cref="turnedEuler"/> while an animator bool holds (gate doors).</summary>
public class AnimatorBoolTurn : Behaviour
{
    public Animator? animator;
    public string parameter = "";
    public Vector3 turnedEuler;
    public float duration = 0.6f;

    private Quaternion _rest;
    private float _progress;

    protected override void Awake() => _rest = Transform.LocalRotation;

    protected override void LateUpdate()
    {
        if (animator is null)
            return;
        float target = animator.GetBool(parameter) ? 1f : 0f;
        if (_progress == target)
        {
            // Turned all the way: nothing to do until the animator's parameters change.
            Sleep();
            WakeWhenChanged(animator);
            return;
        }
        float step = duration > 0f ? Time.DeltaTime / duration : 1f;
        _progress = target > _progress ? MathF.Min(target, _progress + step) : MathF.Max(target, _progress - step);
        var turned = _rest * Mathf.Euler(turnedEuler);
        Transform.LocalRotation = Quaternion.Slerp(_rest, turned, Smooth(_progress));
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

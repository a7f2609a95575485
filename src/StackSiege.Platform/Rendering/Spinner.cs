using System.Numerics;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// Turns its object steadily about a local axis (a windmill's sails). The angle is kept apart from the
/// rotation the scene gave the object, so turning for a long time neither drifts nor loses that pose.
/// Scene data: <c>axis</c>, <c>degreesPerSecond</c>.
/// </summary>
public sealed class Spinner : Component
{
    private Vector3 axis = Vector3.UnitZ;
    private float degreesPerSecond = 90f;

    [NonSerialized] private Quaternion _rest;
    [NonSerialized] private bool _restCaptured;
    [NonSerialized] private float _angle;
    [NonSerialized] private Vector3 _unitFrom;
    [NonSerialized] private Vector3 _unit;

    /// <summary>Local axis to turn about; need not be normalised. Zero stops the turning.</summary>
    public Vector3 Axis { get => axis; set => axis = value; }

    /// <summary>Degrees per second of scaled game time; negative turns the other way.</summary>
    public float DegreesPerSecond { get => degreesPerSecond; set => degreesPerSecond = value; }

    /// <summary>Degrees turned so far, in [0, 360).</summary>
    public float Angle => _angle;

    protected internal override void OnActivated()
    {
        if (!_restCaptured)
        {
            _restCaptured = true;
            _rest = Transform.LocalRotation;
        }
        VisualSystem.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);

    internal void Advance(float deltaTime)
    {
        // The axis is normalised once, not on every frame of a spin that goes on for the whole level.
        if (axis != _unitFrom || _unit == Vector3.Zero)
        {
            _unitFrom = axis;
            _unit = Mathf.Normalize(axis);
        }
        var n = _unit;
        if (n == Vector3.Zero || deltaTime == 0f || degreesPerSecond == 0f)
            return;
        _angle = Mathf.WrapDegrees(_angle + degreesPerSecond * deltaTime);
        // Spin first, in the object's own frame, then its scene pose.
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(n, _angle * Mathf.Deg2Rad);
    }
}

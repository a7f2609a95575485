using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) move under velocity and gravity. The
/// physics step moves the transform; moving the transform yourself teleports the body. Bodies do not
/// rotate. Settings made before the object is active are kept and applied when it becomes active.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private float _mass = 1f;
    private float _bounciness;
    private bool _useGravity = true;
    private bool _isKinematic;
    // Registration with the world, never copied: a copy registers afresh when it becomes active.
    [NonSerialized] internal PhysicsBody? _body;
    [NonSerialized] internal PhysicsSystem? _system;
    [NonSerialized] internal int _index = -1;

    // Transform position as read after the last sync, and the body position last written to it:
    // a transform that no longer matches was moved by someone else.
    [NonSerialized] internal Vector3 _syncedTransform;
    [NonSerialized] internal Vector3 _writtenBody;
    [NonSerialized] internal int _syncedVersion = -1;

    public Vector3 Velocity
    {
        get => _body?.Velocity ?? _velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            _velocity = value;
            if (_body is not null)
                _body.Velocity = value;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be finite and positive.");
            _mass = value;
            if (_body is not null)
                _body.Mass = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null)
                _body.UseGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform only; forces and impulses do nothing to it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (_body is not null)
                _body.IsKinematic = value;
        }
    }

    /// <summary>0 lands dead (the default, so thrown pieces do not hop), 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness must lie in [0, 1].");
            _bounciness = value;
            if (_body is not null)
                _body.Restitution = value;
        }
    }

    public Vector3 Position => Transform.Position;

    /// <summary>Whether the body currently takes part in physics (its object is active).</summary>
    public bool IsSimulated => _body is not null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        ApplyVelocityChange(VelocityChangeOf(force, mode));
    }

    /// <summary>
    /// Bodies do not spin, so a force at a point acts as one through the centre: the velocity changes by
    /// the same amount wherever <paramref name="position"/> lies.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        RequireFinite(position, nameof(position));
        ApplyVelocityChange(VelocityChangeOf(force, mode));
    }

    protected internal override void OnActivated()
    {
        if (_body is null)
            PhysicsSystem.For(World).Add(this);
    }

    protected internal override void OnDeactivated() => _system?.Remove(this);

    protected internal override void OnDestroyed() => _system?.Remove(this);

    internal void ApplySettings(PhysicsBody body)
    {
        body.Mass = _mass;
        body.Velocity = _velocity;
        body.UseGravity = _useGravity;
        body.IsKinematic = _isKinematic;
        body.Restitution = _bounciness;
    }

    // Keeps the velocity a deactivated body had, so it carries on when activated again.
    internal void KeepState(PhysicsBody body) => _velocity = body.Velocity;

    private Vector3 VelocityChangeOf(Vector3 force, ForceMode mode)
    {
        float dt = _gameObject?._world.FixedStep ?? 0.02f;
        return mode switch
        {
            ForceMode.Impulse => force / _mass,
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * dt,
            ForceMode.Force => force * (dt / _mass),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
    }

    private void ApplyVelocityChange(Vector3 delta)
    {
        if (_isKinematic)
            return;
        if (_body is not null)
            _body.Velocity += delta;
        else
            _velocity += delta;
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
    }
}

using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Base of every collider. While the collider is enabled on an active object it owns one shape in its
/// world's <see cref="PhysicsSystem"/>; disabling it, deactivating or destroying its object drops the
/// shape and forgets its contacts without end callbacks.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    // Registration with the world, never copied: a copy registers afresh when it becomes active.
    [NonSerialized] internal PhysicsShape? _shape;
    [NonSerialized] internal PhysicsSystem? _system;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal Rigidbody? _rigidbody;
    [NonSerialized] internal int _resolvedEpoch = -1;
    [NonSerialized] internal Transform? _resolvedParent;

    // What the shape was last synced from: the transform's change count, its scale and whether a size
    // setting changed since. An unchanged collider is not copied into physics again.
    [NonSerialized] internal int _syncedVersion = -1;
    [NonSerialized] internal bool _geometryChanged = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            UpdateRegistration();
        }
    }

    /// <summary>A trigger only reports overlaps; nothing bounces off it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (_shape is not null)
                _shape.IsTrigger = value;
        }
    }

    /// <summary>The rigid body this collider moves with: the one on its own object or its nearest ancestor, else null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (_system is not null)
                return _system.ResolvedBody(this);
            return this is CharacterController ? null : GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>Whether the collider currently takes part in physics (enabled, on an active object).</summary>
    public bool IsSimulated => _shape is not null;

    /// <summary>World-space bounding box of the shape as of the last physics sync; zero when not simulated.</summary>
    public Vector3 BoundsMin => _shape?.BoundsMin ?? Vector3.Zero;

    public Vector3 BoundsMax => _shape?.BoundsMax ?? Vector3.Zero;

    internal abstract PhysicsShape CreateShape(PhysicsWorld world);

    /// <summary>Copies sizes (multiplied by the object's scale) into the shape.</summary>
    internal abstract void SyncGeometry(PhysicsShape shape, Vector3 scale);

    protected internal override void OnActivated() => UpdateRegistration();

    protected internal override void OnDeactivated() => UpdateRegistration();

    protected internal override void OnDestroyed() => _system?.Remove(this);

    private protected void UpdateRegistration()
    {
        bool wanted = _enabled && _activeState && !_destroyed && _gameObject is not null;
        if (wanted && _shape is null)
            PhysicsSystem.For(World).Add(this);
        else if (!wanted && _shape is not null)
            _system!.Remove(this);
    }

    /// <summary>A size or centre changed: the next physics step copies it into the shape.</summary>
    private protected void GeometryChanged() => _geometryChanged = true;

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>A radius or height as scene data and code may set it: finite and not negative.</summary>
    private protected static float CheckedLength(float value, string what) =>
        float.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"A {what} must be finite and not negative.");

    private protected static Vector3 CheckedCenter(Vector3 value) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A centre must be finite.");
}

using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A rigid body: shapes attached to it move with it. Bodies translate only; their shapes keep the
/// rotation the owner gives them (a thrown piece does not tumble). Dynamic bodies integrate velocity
/// and gravity and are pushed out of what they hit; kinematic bodies move only when the owner sets
/// <see cref="Position"/>.
/// </summary>
public sealed class PhysicsBody
{
    private Vector3 _position;
    private Vector3 _velocity;
    private float _mass = 1f;
    private float _restitution;
    private float _friction = 0.5f;
    private bool _isKinematic;
    internal readonly List<PhysicsShape> Shapes = new(1);
    internal int Index;

    internal PhysicsBody(PhysicsWorld world, Vector3 position, float mass)
    {
        World = world;
        _position = position;
        Mass = mass;
    }

    public PhysicsWorld World { get; }

    /// <summary>Whatever the caller maps this body to (a rigid body component); the world never reads it.</summary>
    public object? Owner { get; set; }

    public bool IsRemoved { get; internal set; }

    /// <summary>World position. Setting it carries the attached shapes along by the same offset.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            RequireFinite(value, nameof(Position));
            Move(value - _position);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            _velocity = value;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be finite and positive.");
            }

            _mass = value;
        }
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            // Which pairs count (and whether a shape rests between steps) depends on this.
            World.OnBodyKindChanged(this);
        }
    }

    /// <summary>Bounciness 0..1. Zero by default so that thrown pieces land without a hop.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Restitution must lie in [0, 1].");
            }

            _restitution = value;
        }
    }

    /// <summary>Coulomb friction coefficient (0 = ice).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be finite and not negative.");
            }

            _friction = value;
        }
    }

    public int ShapeCount => Shapes.Count;

    internal bool IsDynamic => !IsKinematic;

    internal float InverseMass => IsKinematic ? 0f : 1f / _mass;

    public PhysicsShape GetShape(int index) => Shapes[index];

    internal void Move(Vector3 delta)
    {
        if (delta == Vector3.Zero)
        {
            return;
        }

        _position += delta;
        for (int i = 0; i < Shapes.Count; i++)
        {
            Shapes[i].Translate(delta);
        }
    }

    internal void AddVelocity(Vector3 delta) => _velocity += delta;

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
        }
    }
}

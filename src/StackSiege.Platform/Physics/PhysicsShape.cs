using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A collision shape of a <see cref="PhysicsWorld"/>. Its world pose is <see cref="Position"/> and
/// <see cref="Rotation"/> (the collider object's transform); <see cref="Center"/> is an offset in that
/// pose's local space. Sizes are in world units: whoever maps a scaled object onto a shape passes the
/// scaled size. A shape without a <see cref="Body"/> is static (the character capsule excepted, which
/// moves only through <see cref="PhysicsWorld.MoveCharacter"/>).
/// </summary>
public sealed class PhysicsShape
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _center;
    private Vector3 _size;
    private float _radius;
    private float _height;
    private bool _enabled = true;
    private bool _isTrigger;

    // World-space data derived from the pose; refreshed lazily (PoseDirty) or moved along by Translate.
    internal Vector3 WorldCenter;
    internal Vector3 Ax0 = Vector3.UnitX, Ax1 = Vector3.UnitY, Ax2 = Vector3.UnitZ;
    internal Vector3 Half;
    internal Vector3 SegA, SegB;
    internal Vector3 Min, Max;
    internal bool PoseDirty = true;
    internal int Id;

    // Contact bookkeeping: a shape that changed anything its pairs depend on is unsettled until the next
    // step re-tests it; ActiveStep is the step that did. Pairs of two settled shapes keep their state.
    internal bool Unsettled;
    internal int ActiveStep = -1;
    internal PhysicsBody? BodyRef;

    // A kinematic shape that did not change in the last step rests in the world's resting hash until it
    // changes again; RestEntries is how many hash entries it left there.
    internal bool InResting;
    internal int RestEntries;

    // The step whose active hash holds this shape.
    internal int HashedStep = -1;

    // Character capsule: its last move, when that ended where it began (see PhysicsWorld.MoveCharacter).
    internal CharacterRest? Rest;

    // The head of the chain of shapes this one touches, kept by the world's pair tracker (-1: none).
    internal int FirstLink = -1;
    internal int LinkCount;

    // Bumped on every change that could alter a contact test against this shape, except the moves of
    // a body (those shapes are never taken as unchanged).
    internal int ChangeStamp;

    internal PhysicsShape(PhysicsWorld world, PhysicsShapeKind kind, int id)
    {
        World = world;
        Kind = kind;
        Id = id;
    }

    public PhysicsWorld World { get; }

    public PhysicsShapeKind Kind { get; }

    /// <summary>Whatever the caller maps this shape to (a collider component); the world never reads it.</summary>
    public object? Owner { get; set; }

    /// <summary>True once removed from its world; a removed shape takes part in nothing.</summary>
    public bool IsRemoved { get; internal set; }

    public Vector3 Position
    {
        get => _position;
        set
        {
            RequireFinite(value, nameof(Position));
            if (_position == value)
            {
                return;
            }

            _position = value;
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            Quaternion q = NormalizeRotation(value);
            if (_rotation == q)
            {
                return;
            }

            _rotation = q;
            Changed();
        }
    }

    /// <summary>Offset of the shape's centre from <see cref="Position"/>, in the rotated local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            RequireFinite(value, nameof(Center));
            if (_center == value)
            {
                return;
            }

            _center = value;
            Changed();
        }
    }

    /// <summary>Full edge lengths of a box (zero for other kinds).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (Kind != PhysicsShapeKind.Box)
            {
                throw new InvalidOperationException($"Only a box has a size; this shape is a {Kind}.");
            }

            RequireFinite(value, nameof(Size));
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size cannot be negative.");
            }

            if (_size == value)
            {
                return;
            }

            _size = value;
            Changed();
        }
    }

    /// <summary>Radius of a sphere or capsule (zero for a box).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (Kind == PhysicsShapeKind.Box)
            {
                throw new InvalidOperationException("A box has no radius.");
            }

            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be finite and not negative.");
            }

            if (_radius == value)
            {
                return;
            }

            _radius = value;
            Changed();
        }
    }

    /// <summary>Total height of a capsule, hemispheres included; below twice the radius it is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (Kind != PhysicsShapeKind.Capsule)
            {
                throw new InvalidOperationException($"Only a capsule has a height; this shape is a {Kind}.");
            }

            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A height must be finite and not negative.");
            }

            if (_height == value)
            {
                return;
            }

            _height = value;
            Changed();
        }
    }

    /// <summary>
    /// A disabled shape is ignored by everything. Disabling sends no end events for the contacts it had
    /// and forgets them, so enabling it again inside another shape starts a new contact.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            ChangeStamp++;
            World.OnShapeEnabledChanged(this);
        }
    }

    /// <summary>A trigger has no collision response; it only reports overlaps begin and end.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            ChangeStamp++;
            World.Unsettle(this);
        }
    }

    /// <summary>The body this shape moves with, or null for a static shape.</summary>
    public PhysicsBody? Body
    {
        get => BodyRef;
        set => World.AttachShape(this, value);
    }

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 WorldCenterPosition
    {
        get
        {
            Refresh();
            return WorldCenter;
        }
    }

    /// <summary>World-space bounding box corners (lower).</summary>
    public Vector3 BoundsMin
    {
        get
        {
            Refresh();
            return Min;
        }
    }

    /// <summary>World-space bounding box corners (upper).</summary>
    public Vector3 BoundsMax
    {
        get
        {
            Refresh();
            return Max;
        }
    }

    /// <summary>Character capsule: vertical speed accumulated by gravity while airborne (units per second).</summary>
    public float VerticalSpeed { get; set; }

    /// <summary>Character capsule: whether the last move ended standing on something.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Character capsule: where the last move touched something.</summary>
    public CharacterMoveFlags LastMoveFlags { get; internal set; }

    /// <summary>A shape with a body, or the character capsule, is re-hashed every step; others are static.</summary>
    internal bool IsMoving => BodyRef is not null || Kind == PhysicsShapeKind.Capsule;

    /// <summary>Dynamic shapes and the capsule can move within a step, so every step re-tests their pairs.</summary>
    internal bool AlwaysActive => Kind == PhysicsShapeKind.Capsule || BodyRef is { IsKinematic: false };

    internal float RadiusValue => _radius;

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public override string ToString() => $"{Kind} shape #{Id} at {_position}";

    internal void Refresh()
    {
        if (!PoseDirty)
        {
            return;
        }

        PoseDirty = false;
        WorldCenter = _position + Vector3.Transform(_center, _rotation);
        switch (Kind)
        {
            case PhysicsShapeKind.Box:
            {
                Ax0 = Vector3.Transform(Vector3.UnitX, _rotation);
                Ax1 = Vector3.Transform(Vector3.UnitY, _rotation);
                Ax2 = Vector3.Transform(Vector3.UnitZ, _rotation);
                Half = _size * 0.5f;
                Vector3 ext = Vector3.Abs(Ax0) * Half.X + Vector3.Abs(Ax1) * Half.Y + Vector3.Abs(Ax2) * Half.Z;
                Min = WorldCenter - ext;
                Max = WorldCenter + ext;
                SegA = SegB = WorldCenter;
                break;
            }

            case PhysicsShapeKind.Sphere:
                SegA = SegB = WorldCenter;
                Min = WorldCenter - new Vector3(_radius);
                Max = WorldCenter + new Vector3(_radius);
                break;

            default:
            {
                float half = MathF.Max(_height * 0.5f - _radius, 0f);
                SegA = WorldCenter - new Vector3(0, half, 0);
                SegB = WorldCenter + new Vector3(0, half, 0);
                Min = SegA - new Vector3(_radius);
                Max = SegB + new Vector3(_radius);
                break;
            }
        }
    }

    /// <summary>Moves the shape without recomputing its orientation (bodies do not rotate).</summary>
    internal void Translate(Vector3 delta)
    {
        _position += delta;
        if (!AlwaysActive)
        {
            World.Unsettle(this);
        }

        if (PoseDirty)
        {
            return;
        }

        WorldCenter += delta;
        SegA += delta;
        SegB += delta;
        Min += delta;
        Max += delta;
    }

    private void Changed()
    {
        PoseDirty = true;
        ChangeStamp++;
        World.OnShapeGeometryChanged(this);
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
        }
    }

    private static Quaternion NormalizeRotation(Quaternion q)
    {
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f)
        {
            throw new ArgumentOutOfRangeException(nameof(Rotation), q, "A rotation must be a finite, non-zero quaternion.");
        }

        return Quaternion.Multiply(q, 1f / len);
    }
}

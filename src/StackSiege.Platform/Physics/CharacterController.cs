using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="SimpleMove"/>: it slides along solids, never passes
/// through them, applies gravity itself and reports what it touched to the behaviours on its object.
/// It is never attached to a rigid body. Moving the transform yourself (enabled or not) is never undone.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckedLength(value, "radius");
            GeometryChanged();
        }
    }

    /// <summary>Total height, both hemispheres included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = CheckedLength(value, "height");
            GeometryChanged();
        }
    }

    /// <summary>Offset of the capsule's middle from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckedCenter(value);
            GeometryChanged();
        }
    }

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool IsGrounded => _shape?.IsGrounded ?? false;

    /// <summary>Which sides touched something during the last move.</summary>
    public CharacterMoveFlags CollisionFlags => _shape?.LastMoveFlags ?? CharacterMoveFlags.None;

    /// <summary>
    /// Moves by <paramref name="velocityPerSecond"/> for this step's time (the fixed step inside
    /// FixedUpdate). The vertical part is ignored: gravity pulls instead, and its speed builds up while
    /// airborne. Does nothing while the controller is disabled or its object inactive.
    /// </summary>
    /// <returns>Whether the controller stands on something after the move.</returns>
    public bool SimpleMove(Vector3 velocityPerSecond)
    {
        if (!float.IsFinite(velocityPerSecond.X) || !float.IsFinite(velocityPerSecond.Y) || !float.IsFinite(velocityPerSecond.Z))
            throw new ArgumentOutOfRangeException(nameof(velocityPerSecond), velocityPerSecond, "A velocity must be finite.");
        if (_shape is null)
            return false;
        float dt = World.DeltaTime;
        if (dt <= 0f)
            return IsGrounded;
        _system!.MoveController(this, velocityPerSecond, dt);
        return IsGrounded;
    }

    internal override PhysicsShape CreateShape(PhysicsWorld world) =>
        world.AddCapsule(Transform.Position, 0f, 0f, default, this);

    internal override void SyncGeometry(PhysicsShape shape, Vector3 scale)
    {
        shape.Radius = _radius * MathF.Max(scale.X, scale.Z);
        shape.Height = _height * scale.Y;
        shape.Center = _center * scale;
    }
}

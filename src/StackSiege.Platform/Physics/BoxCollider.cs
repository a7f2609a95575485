using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>An oriented box: <see cref="Size"/> in the object's local units, centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size must be finite and not negative.");
            _size = value;
            GeometryChanged();
        }
    }

    /// <summary>Offset of the box's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckedCenter(value);
            GeometryChanged();
        }
    }

    internal override PhysicsShape CreateShape(PhysicsWorld world) =>
        world.AddBox(Transform.Position, Transform.Rotation, Vector3.One, default, this);

    internal override void SyncGeometry(PhysicsShape shape, Vector3 scale)
    {
        shape.Size = _size * scale;
        shape.Center = _center * scale;
    }
}

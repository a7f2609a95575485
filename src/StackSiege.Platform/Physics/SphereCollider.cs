using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis so the sphere still covers the object.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be finite and not negative.");
            _radius = value;
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A centre must be finite.");
            _center = value;
        }
    }

    internal override PhysicsShape CreateShape(PhysicsWorld world) =>
        world.AddSphere(Transform.Position, 0f, default, this);

    internal override void SyncGeometry(PhysicsShape shape, Vector3 scale)
    {
        shape.Radius = _radius * MaxComponent(scale);
        shape.Center = _center * scale;
    }
}

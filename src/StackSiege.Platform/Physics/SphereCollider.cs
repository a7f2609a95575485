/*
 * Holds a sphere's radius and centre unscaled; setters store the checked value and then call
 * GeometryChanged, while SyncGeometry writes the scaled results into the physics shape.
 */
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
            _radius = CheckedLength(value, "radius");
            GeometryChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = CheckedCenter(value);
            GeometryChanged();
        }
    }

    /// <summary>
    /// Radius 0 and the default centre carry no geometry; the shape gets its size only once
    /// SyncGeometry runs.
    /// </summary>
    internal override PhysicsShape CreateShape(PhysicsWorld world) =>
        world.AddSphere(Transform.Position, 0f, default, this);

    internal override void SyncGeometry(PhysicsShape shape, Vector3 scale)
    {
        // Radius 0.5 under scale (1, 3, 2) becomes 1.5, whereas the centre scales per axis: (1, 1,
        // 1) becomes (1, 3, 2).
        shape.Radius = _radius * MaxComponent(scale);
        shape.Center = _center * scale;
    }
}

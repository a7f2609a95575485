using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// What a behaviour learns when its collider first touches another one: the other side and where.
/// The engine reuses one instance for every collision callback, so read it inside the callback and
/// keep copies of what you need, not the object itself.
/// </summary>
public class Collision
{
    public Collision(Collider collider)
        : this(collider, Vector3.Zero, Vector3.Zero)
    {
    }

    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Set(collider ?? throw new ArgumentNullException(nameof(collider)), point, normal);
    }

    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact point in world space.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Contact normal, pointing from the other collider towards the receiver's.</summary>
    public Vector3 Normal { get; private set; }

    internal void Set(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}

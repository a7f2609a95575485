using StackSiege.Platform.Core;

namespace StackSiege.Platform.Physics;

/// <summary>What a behaviour learns when its collider first touches another one: the other side.</summary>
public class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}

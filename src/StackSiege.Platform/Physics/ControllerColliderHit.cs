using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A collider touched during a character controller's move. Each controller reuses one instance, so
/// read it inside the callback.
/// </summary>
public class ControllerColliderHit
{
    public ControllerColliderHit(Collider collider, Vector3 point, Vector3 normal)
    {
        Set(null, collider ?? throw new ArgumentNullException(nameof(collider)), point, normal, Vector3.Zero, 0f);
    }

    internal ControllerColliderHit()
    {
    }

    /// <summary>The controller that moved, when the engine raised the hit.</summary>
    public CharacterController? Controller { get; private set; }

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The touched collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 Point { get; private set; }

    /// <summary>Surface normal at the point, pointing towards the controller.</summary>
    public Vector3 Normal { get; private set; }

    public Vector3 MoveDirection { get; private set; }

    public float MoveLength { get; private set; }

    internal void Set(CharacterController? controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }
}

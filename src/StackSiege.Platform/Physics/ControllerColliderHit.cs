using System.Numerics;
using StackSiege.Platform.Core;

namespace StackSiege.Platform.Physics;

/// <summary>A collider touched during a character controller's move.</summary>
public class ControllerColliderHit
{
    public ControllerColliderHit(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}

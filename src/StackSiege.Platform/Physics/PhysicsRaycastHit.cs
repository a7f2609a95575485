/*
 * Carries a ray query's result as an immutable value fixed at construction; a default instance has
 * a null Shape, so a miss needs its own signal.
 */
using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>The nearest shape a ray met.</summary>
public readonly struct PhysicsRaycastHit
{
    public PhysicsRaycastHit(PhysicsShape shape, Vector3 point, Vector3 normal, float distance)
    {
        Shape = shape;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public PhysicsShape Shape { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }
}

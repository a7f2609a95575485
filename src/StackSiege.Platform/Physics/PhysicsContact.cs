using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>A first touch between two solid shapes. <see cref="Normal"/> points from B towards A.</summary>
public readonly struct PhysicsContact
{
    public PhysicsContact(PhysicsShape a, PhysicsShape b, Vector3 point, Vector3 normal)
    {
        ShapeA = a;
        ShapeB = b;
        Point = point;
        Normal = normal;
    }

    public PhysicsShape ShapeA { get; }

    public PhysicsShape ShapeB { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>The shape touched by <paramref name="self"/>, and the normal as seen from <paramref name="self"/>.</summary>
    public PhysicsShape Other(PhysicsShape self) => ReferenceEquals(self, ShapeA) ? ShapeB : ShapeA;
}

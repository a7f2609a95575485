using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Result of a narrow-phase test between shapes A and B. <see cref="Normal"/> points from B towards A
/// (the direction A must move to get out); <see cref="Depth"/> is the overlap, negative when apart.
/// </summary>
internal struct ShapeContact
{
    public Vector3 Normal;
    public float Depth;
    public Vector3 Point;
}

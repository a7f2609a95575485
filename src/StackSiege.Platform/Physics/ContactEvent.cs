using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>A contact of the last step, held until bodies are copied back to their transforms.</summary>
internal struct ContactEvent
{
    public PendingEventKind Kind;
    public PhysicsShape A;
    public PhysicsShape B;
    public Vector3 Point;
    public Vector3 Normal;
}

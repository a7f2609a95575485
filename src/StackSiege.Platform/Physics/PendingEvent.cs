using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>An event queued during a step, delivered once the step is done.</summary>
internal struct PendingEvent
{
    public PendingEventKind Kind;
    public PhysicsShape A;
    public PhysicsShape B;
    public Vector3 Point;
    public Vector3 Normal;
}

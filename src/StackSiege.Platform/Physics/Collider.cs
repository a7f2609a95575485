using StackSiege.Platform.Core;

namespace StackSiege.Platform.Physics;

/// <summary>Base of every collider; the physics system fills in shapes and contacts.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;

    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with (its own object's or an ancestor's), or null.</summary>
    public Component? AttachedRigidbody { get; protected internal set; }
}

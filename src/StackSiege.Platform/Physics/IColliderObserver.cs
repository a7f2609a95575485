namespace StackSiege.Platform.Physics;

/// <summary>Told when a collider starts or stops taking part in physics (navigation feeds its grid from this).</summary>
internal interface IColliderObserver
{
    void ColliderAdded(Collider collider);

    void ColliderRemoved(Collider collider);
}

namespace StackSiege.Platform.Physics;

/// <summary>
/// Receives contact events. Step events arrive after the step has finished moving things, in the order
/// they happened; character hits arrive at the end of each <see cref="PhysicsWorld.MoveCharacter"/>.
/// A pair is reported once: the receiver tells both sides. Handlers may change the world (disable or
/// remove shapes, add impulses) but may not call <see cref="PhysicsWorld.Step"/>.
/// </summary>
public interface IPhysicsContactListener
{
    /// <summary>Two shapes, at least one a trigger, started to overlap.</summary>
    void OnTriggerBegin(PhysicsShape a, PhysicsShape b);

    /// <summary>
    /// Two overlapping shapes stopped overlapping. Not sent when one of them was disabled or removed
    /// while they overlapped.
    /// </summary>
    void OnTriggerEnd(PhysicsShape a, PhysicsShape b);

    /// <summary>Two solid shapes, at least one on a dynamic body, first touched.</summary>
    void OnCollisionBegin(in PhysicsContact contact);

    /// <summary>The character capsule touched a solid shape during a move (once per shape per move).</summary>
    void OnCharacterHit(in PhysicsCharacterHit hit);
}

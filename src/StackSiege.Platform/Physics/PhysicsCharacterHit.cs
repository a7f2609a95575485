using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A shape touched by the character capsule during a move: where, the surface normal there (pointing
/// towards the character) and the move that caused it.
/// </summary>
public readonly struct PhysicsCharacterHit
{
    public PhysicsCharacterHit(PhysicsShape character, PhysicsShape other, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Character = character;
        Other = other;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public PhysicsShape Character { get; }

    public PhysicsShape Other { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 MoveDirection { get; }

    public float MoveLength { get; }
}

using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A character move without steering that ended where it began (standing on static ground), with
/// everything it depended on. A later move with the same inputs from the same place among the same
/// unchanged shapes would find the same contacts again, so it is replayed instead of swept: the capsule
/// stays put and reports the same hits.
/// </summary>
internal sealed class CharacterRest
{
    public readonly List<PhysicsShape> Candidates = new();
    public readonly List<int> Stamps = new();
    public readonly List<PhysicsCharacterHit> Hits = new();
    public bool Valid;
    public Vector3 Position;
    public float VerticalSpeed;
    public int Stamp;
    public Vector3 Velocity;
    public float Dt;
    public Vector3 Gravity;
    public Vector3 Motion;
    public CharacterMoveFlags Flags;

    public bool Matches(PhysicsShape capsule, Vector3 velocity, float dt, Vector3 gravity, List<PhysicsShape> candidates)
    {
        if (!Valid || capsule.Position != Position || capsule.VerticalSpeed != VerticalSpeed || capsule.ChangeStamp != Stamp
            || velocity != Velocity || dt != Dt || gravity != Gravity || candidates.Count != Candidates.Count)
        {
            return false;
        }

        for (int i = 0; i < candidates.Count; i++)
        {
            PhysicsShape s = candidates[i];
            if (!ReferenceEquals(s, Candidates[i]) || s.ChangeStamp != Stamps[i] || s.IsRemoved)
            {
                return false;
            }
        }

        return true;
    }
}

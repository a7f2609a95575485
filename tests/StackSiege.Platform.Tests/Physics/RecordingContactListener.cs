/*
 * Records what a physics world reports to its listener, so a test can count events after stepping.
 * Each callback appends to its own list, and the collision and character callbacks then call an
 * optional hook, which lets a test change bodies in the middle of a step. The Between methods
 * count the entries for one pair of shapes through Same, whichever of the two was reported first.
 */
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics;

/// <summary>Keeps every contact event, in order, for the assertions.</summary>
internal sealed class RecordingContactListener : IPhysicsContactListener
{
    public List<(PhysicsShape A, PhysicsShape B)> TriggerBegins { get; } = new();

    public List<(PhysicsShape A, PhysicsShape B)> TriggerEnds { get; } = new();

    public List<PhysicsContact> CollisionBegins { get; } = new();

    public List<PhysicsCharacterHit> CharacterHits { get; } = new();

    public Action<PhysicsContact>? OnCollision { get; set; }

    public Action<PhysicsCharacterHit>? OnHit { get; set; }

    public void OnTriggerBegin(PhysicsShape a, PhysicsShape b) => TriggerBegins.Add((a, b));

    public void OnTriggerEnd(PhysicsShape a, PhysicsShape b) => TriggerEnds.Add((a, b));

    public void OnCollisionBegin(in PhysicsContact contact)
    {
        // Stored before the hook runs, so the hook already finds this contact in the list.
        CollisionBegins.Add(contact);
        OnCollision?.Invoke(contact);
    }

    public void OnCharacterHit(in PhysicsCharacterHit hit)
    {
        CharacterHits.Add(hit);
        OnHit?.Invoke(hit);
    }

    public int TriggerBeginsBetween(PhysicsShape x, PhysicsShape y) => Count(TriggerBegins, x, y);

    public int TriggerEndsBetween(PhysicsShape x, PhysicsShape y) => Count(TriggerEnds, x, y);

    public int CollisionsBetween(PhysicsShape x, PhysicsShape y)
    {
        int n = 0;
        foreach (PhysicsContact c in CollisionBegins)
        {
            if (Same(c.ShapeA, c.ShapeB, x, y))
            {
                n++;
            }
        }

        return n;
    }

    private static int Count(List<(PhysicsShape A, PhysicsShape B)> list, PhysicsShape x, PhysicsShape y)
    {
        int n = 0;
        foreach ((PhysicsShape a, PhysicsShape b) in list)
        {
            if (Same(a, b, x, y))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Compares by reference and in both orders, so a test need not know which shape the world puts
    /// first: (a, b) and (b, a) both match the pair x = a, y = b.
    /// </summary>
    private static bool Same(PhysicsShape a, PhysicsShape b, PhysicsShape x, PhysicsShape y) =>
        (ReferenceEquals(a, x) && ReferenceEquals(b, y)) || (ReferenceEquals(a, y) && ReferenceEquals(b, x));
}

using System.Runtime.InteropServices;

namespace StackSiege.Platform.Physics;

/// <summary>
/// The contacts of a <see cref="PhysicsWorld"/> across steps: one state per touching pair, and for each
/// shape the partners it touches, so a step looks only at the pairs of the shapes it re-tested and
/// forgetting a shape costs its own contacts, not a walk over all of them.
/// </summary>
internal sealed class PairTracker
{
    private readonly Dictionary<long, PairState> _states = new();

    public int Count => _states.Count;

    /// <summary>Records that the pair touches in <paramref name="step"/>; true when that begins a contact.</summary>
    public bool Touch(PhysicsShape a, PhysicsShape b, PairKind kind, int step)
    {
        ref PairState state = ref CollectionsMarshal.GetValueRefOrAddDefault(_states, Key(a.Id, b.Id), out bool exists);
        // A pair whose kind changed (a collider turned into a trigger while touching) starts afresh;
        // the old contact ends silently.
        bool begins = !exists || state.Kind != kind;
        state.LastStep = step;
        state.Kind = kind;
        if (!exists)
        {
            Link(a, b);
            Link(b, a);
        }

        return begins;
    }

    /// <summary>The step in which the pair last touched.</summary>
    public int LastStep(PhysicsShape a, PhysicsShape b) => _states[Key(a.Id, b.Id)].LastStep;

    /// <summary>Drops the pair's contact and returns what kind it was.</summary>
    public PairKind Remove(PhysicsShape a, PhysicsShape b)
    {
        _states.Remove(Key(a.Id, b.Id), out PairState state);
        Unlink(a, b);
        Unlink(b, a);
        return state.Kind;
    }

    /// <summary>Forgets every contact of a shape without telling anyone (disable and remove).</summary>
    public void Forget(PhysicsShape shape)
    {
        List<PhysicsShape> partners = shape.Partners;
        for (int i = 0; i < partners.Count; i++)
        {
            PhysicsShape other = partners[i];
            _states.Remove(Key(shape.Id, other.Id));
            Unlink(other, shape);
        }

        partners.Clear();
    }

    public static long Key(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void Link(PhysicsShape shape, PhysicsShape partner) => shape.Partners.Add(partner);

    private static void Unlink(PhysicsShape shape, PhysicsShape partner)
    {
        List<PhysicsShape> partners = shape.Partners;
        int last = partners.Count - 1;
        for (int i = last; i >= 0; i--)
        {
            if (ReferenceEquals(partners[i], partner))
            {
                partners[i] = partners[last];
                partners.RemoveAt(last);
                return;
            }
        }
    }
}

using System.Runtime.InteropServices;

namespace StackSiege.Platform.Physics;

/// <summary>
/// The contacts of a <see cref="PhysicsWorld"/> across steps: one state per touching pair, and for each
/// shape a chain of the partners it touches, so a step looks only at the pairs of the shapes it
/// re-tested and forgetting a shape costs its own contacts, not a walk over all of them. The chains'
/// links live in one pooled array that grows with the most contacts ever held, like the state table.
/// </summary>
internal sealed class PairTracker
{
    private readonly Dictionary<long, PairState> _states = new();
    private Link[] _links = new Link[256];
    private int _linkCount;
    private int _freeLink = -1;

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
            (PhysicsShape lo, PhysicsShape hi) = a.Id < b.Id ? (a, b) : (b, a);
            state.LowLink = AddLink(lo, hi);
            state.HighLink = AddLink(hi, lo);
        }

        return begins;
    }

    /// <summary>The step in which the pair last touched.</summary>
    public int LastStep(PhysicsShape a, PhysicsShape b) => _states[Key(a.Id, b.Id)].LastStep;

    /// <summary>Drops the pair's contact and returns what kind it was.</summary>
    public PairKind Remove(PhysicsShape a, PhysicsShape b)
    {
        _states.Remove(Key(a.Id, b.Id), out PairState state);
        (PhysicsShape lo, PhysicsShape hi) = a.Id < b.Id ? (a, b) : (b, a);
        RemoveLink(lo, state.LowLink);
        RemoveLink(hi, state.HighLink);
        return state.Kind;
    }

    /// <summary>Forgets every contact of a shape without telling anyone (disable and remove).</summary>
    public void Forget(PhysicsShape shape)
    {
        int link = shape.FirstLink;
        while (link >= 0)
        {
            PhysicsShape other = _links[link].Other;
            int next = _links[link].Next;
            _states.Remove(Key(shape.Id, other.Id), out PairState state);
            RemoveLink(other, other.Id < shape.Id ? state.LowLink : state.HighLink);
            FreeLink(link);
            link = next;
        }

        shape.FirstLink = -1;
    }

    /// <summary>The first link of a shape's chain of partners, or -1; walk it with <see cref="Next"/>.</summary>
    public static int First(PhysicsShape shape) => shape.FirstLink;

    public int Next(int link) => _links[link].Next;

    public PhysicsShape PartnerAt(int link) => _links[link].Other;

    public static long Key(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }

    private int AddLink(PhysicsShape shape, PhysicsShape partner)
    {
        int link;
        if (_freeLink >= 0)
        {
            link = _freeLink;
            _freeLink = _links[link].Next;
        }
        else
        {
            if (_linkCount == _links.Length)
            {
                Array.Resize(ref _links, _links.Length * 2);
            }

            link = _linkCount++;
        }

        int first = shape.FirstLink;
        _links[link] = new Link { Other = partner, Next = first, Previous = -1 };
        if (first >= 0)
        {
            _links[first].Previous = link;
        }

        shape.FirstLink = link;
        return link;
    }

    private void RemoveLink(PhysicsShape shape, int link)
    {
        int previous = _links[link].Previous, next = _links[link].Next;
        if (previous >= 0)
        {
            _links[previous].Next = next;
        }
        else
        {
            shape.FirstLink = next;
        }

        if (next >= 0)
        {
            _links[next].Previous = previous;
        }

        FreeLink(link);
    }

    private void FreeLink(int link)
    {
        _links[link] = new Link { Next = _freeLink, Previous = -1 };
        _freeLink = link;
    }

    /// <summary>One partner in a shape's chain.</summary>
    private struct Link
    {
        public PhysicsShape Other;
        public int Next;
        public int Previous;
    }
}

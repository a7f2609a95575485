namespace StackSiege.Platform.Physics;

/// <summary>
/// The contacts of a <see cref="PhysicsWorld"/> across steps: for each shape a chain of the partners it
/// touches, each pair as two twin links (one in either chain) that both carry the pair's kind and the step it
/// was last seen in. A step looks only at the chains of the shapes it re-tested, a pair is found by walking
/// the shorter of its two chains (a piece touches a handful of others; only a floor touches hundreds), and
/// forgetting a shape costs its own contacts. The links live in one pooled array that grows with the most
/// contacts ever held.
/// </summary>
internal sealed class PairTracker
{
    private Link[] _links = new Link[256];
    private int _linkCount;
    private int _freeLink = -1;
    private int _pairCount;

    public int Count => _pairCount;

    /// <summary>Records that the pair touches in <paramref name="step"/>; true when that begins a contact.</summary>
    public bool Touch(PhysicsShape a, PhysicsShape b, PairKind kind, int step)
    {
        int found = Find(a, b);
        if (found >= 0)
        {
            ref Link link = ref _links[found];
            // A pair whose kind changed (a collider turned into a trigger while touching) starts afresh;
            // the old contact ends silently.
            bool begins = link.Kind != kind;
            link.Kind = kind;
            link.LastStep = step;
            ref Link twin = ref _links[link.Twin];
            twin.Kind = kind;
            twin.LastStep = step;
            return begins;
        }

        (PhysicsShape lo, PhysicsShape hi) = a.Id < b.Id ? (a, b) : (b, a);
        int low = AddLink(lo, hi);
        int high = AddLink(hi, lo);
        _links[low].Twin = high;
        _links[high].Twin = low;
        _links[low].Kind = _links[high].Kind = kind;
        _links[low].LastStep = _links[high].LastStep = step;
        _pairCount++;
        return true;
    }

    /// <summary>The step in which the pair that <paramref name="link"/> belongs to last touched.</summary>
    public int LastStepAt(int link) => _links[link].LastStep;

    /// <summary>Drops the pair's contact and returns what kind it was (none when they were not touching).</summary>
    public PairKind Remove(PhysicsShape a, PhysicsShape b)
    {
        bool fromA = a.LinkCount <= b.LinkCount;
        int link = fromA ? FindIn(a, b) : FindIn(b, a);
        if (link < 0)
        {
            return PairKind.None;
        }

        PairKind kind = _links[link].Kind;
        int twin = _links[link].Twin;
        RemoveLink(fromA ? a : b, link);
        RemoveLink(fromA ? b : a, twin);
        _pairCount--;
        return kind;
    }

    /// <summary>Forgets every contact of a shape without telling anyone (disable and remove).</summary>
    public void Forget(PhysicsShape shape)
    {
        int link = shape.FirstLink;
        while (link >= 0)
        {
            PhysicsShape other = _links[link].Other;
            int next = _links[link].Next;
            RemoveLink(other, _links[link].Twin);
            FreeLink(link);
            _pairCount--;
            link = next;
        }

        shape.FirstLink = -1;
        shape.LinkCount = 0;
    }

    /// <summary>The first link of a shape's chain of partners, or -1; walk it with <see cref="Next"/>.</summary>
    public static int First(PhysicsShape shape) => shape.FirstLink;

    public int Next(int link) => _links[link].Next;

    public PhysicsShape PartnerAt(int link) => _links[link].Other;

    // The pair's link in the shorter of the two chains, or -1.
    private int Find(PhysicsShape a, PhysicsShape b) =>
        a.LinkCount <= b.LinkCount ? FindIn(a, b) : FindIn(b, a);

    private int FindIn(PhysicsShape shape, PhysicsShape partner)
    {
        for (int link = shape.FirstLink; link >= 0; link = _links[link].Next)
        {
            if (ReferenceEquals(_links[link].Other, partner))
            {
                return link;
            }
        }

        return -1;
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
        shape.LinkCount++;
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

        shape.LinkCount--;
        FreeLink(link);
    }

    private void FreeLink(int link)
    {
        _links[link] = new Link { Next = _freeLink, Previous = -1 };
        _freeLink = link;
    }

    /// <summary>One partner in a shape's chain, and the pair's state.</summary>
    private struct Link
    {
        public PhysicsShape Other;
        public int Next;
        public int Previous;
        public int Twin;
        public PairKind Kind;
        public int LastStep;
    }
}

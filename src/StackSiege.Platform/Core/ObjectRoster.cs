namespace StackSiege.Platform.Core;

/// <summary>
/// The components of one kind in a world that enter themselves (on Awake) and leave (on OnDestroy), kept in the
/// order their objects were made. <see cref="CopyLive"/> gives what <c>FindObjectsOfType</c> would, in the same
/// order, without walking every object of the scene: for kinds that code looks over on every frame.
/// </summary>
public sealed class ObjectRoster<T> where T : Component
{
    private readonly List<T> _members = new();

    /// <summary>The world's roster of <typeparamref name="T"/>, made on first use.</summary>
    public static ObjectRoster<T> Of(World world) => world.Services.GetOrAdd(static () => new ObjectRoster<T>());

    /// <summary>Members entered and not yet left, live or not.</summary>
    public int Count => _members.Count;

    public void Add(T member)
    {
        int at = Place(member);
        if (at < _members.Count && ReferenceEquals(_members[at], member))
            return;
        _members.Insert(at, member);
    }

    public void Remove(T member)
    {
        int at = Place(member);
        if (at < _members.Count && ReferenceEquals(_members[at], member))
            _members.RemoveAt(at);
    }

    /// <summary>Appends the members on active, live objects that are not destroyed themselves, as a query by type finds them.</summary>
    public void CopyLive(List<T> into)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            var go = member._gameObject;
            if (!member._destroyed && !go._destroyed && go._activeInHierarchy)
                into.Add(member);
        }
    }

    /// <summary>The first member on an active, live object that is not destroyed itself, as <c>FindObjectOfType</c> finds it.</summary>
    public T? FirstLive()
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            var go = member._gameObject;
            if (!member._destroyed && !go._destroyed && go._activeInHierarchy)
                return member;
        }
        return null;
    }

    // The first index not before this member: by its object's id (objects are listed in the order they were made),
    // then by its own (an object's components in the order they were added). New objects come last, so mostly the end.
    private int Place(T member)
    {
        int count = _members.Count;
        if (count == 0 || Before(_members[count - 1], member))
            return count;
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(_members[mid], member))
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static bool Before(T a, T b)
    {
        int objectA = a._gameObject._instanceId, objectB = b._gameObject._instanceId;
        return objectA < objectB || (objectA == objectB && a._instanceId < b._instanceId);
    }
}

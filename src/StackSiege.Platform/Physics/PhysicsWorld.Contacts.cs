using System.Numerics;
using System.Runtime.InteropServices;

namespace StackSiege.Platform.Physics;

/// <summary>Finding the step's touching pairs and keeping their contacts across steps.</summary>
public sealed partial class PhysicsWorld
{
    // Stale entries of shapes that left the resting hash are skipped by queries; past this many (and
    // more than the live ones) the hash is rebuilt.
    private const int RestingStaleSlack = 256;

    private readonly SpatialHash _staticHash;
    private readonly SpatialHash _restingHash;
    private readonly SpatialHash _activeHash;
    private readonly PairTracker _pairs = new();
    private readonly List<PhysicsShape> _unsettled = new();
    private readonly List<PhysicsShape> _alwaysActive = new();
    private readonly List<PhysicsShape> _activeStatic = new();
    private readonly List<PhysicsShape> _active = new();
    private readonly List<PhysicsShape> _staleA = new();
    private readonly List<PhysicsShape> _staleB = new();
    private readonly List<PhysicsShape> _gathered = new();
    private List<PhysicsShape> _activeKinematic = new();
    private List<PhysicsShape> _previousKinematic = new();
    private int _restingLive;
    private int _restingStale;
    private bool _staticDirty = true;
    private bool _movingDirty = true;

    // A delegate, not a comparer: sorting through a comparer allocates a delegate for it on every call.
    private static readonly Comparison<PhysicsShape> ById = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>Queues a changed shape so the next step re-tests its pairs.</summary>
    internal void Unsettle(PhysicsShape shape)
    {
        if (shape.Unsettled || shape.IsRemoved)
        {
            return;
        }

        shape.Unsettled = true;
        _unsettled.Add(shape);
    }

    /// <summary>Settled: its pairs cannot have changed since they were last tested.</summary>
    private bool IsSettled(PhysicsShape s) => s.ActiveStep != _stepIndex && !s.AlwaysActive;

    private void PrepareStatic()
    {
        if (!_staticDirty)
        {
            return;
        }

        _staticDirty = false;
        _staticHash.Clear(_staticHash.EntryCount);
        for (int i = 0; i < _shapes.Count; i++)
        {
            PhysicsShape? s = _shapes[i];
            if (s is null || s.IsMoving || !s.Enabled)
            {
                continue;
            }

            s.Refresh();
            _staticHash.Insert(s.Id, s.Min, s.Max);
        }
    }

    /// <summary>Keeps the list of shapes that are active every step (dynamic ones and capsules), by id.</summary>
    private void PrepareMoving()
    {
        if (!_movingDirty)
        {
            return;
        }

        _movingDirty = false;
        _alwaysActive.Clear();
        for (int i = 0; i < _shapes.Count; i++)
        {
            PhysicsShape? s = _shapes[i];
            if (s is not null && s.AlwaysActive)
            {
                _alwaysActive.Add(s);
            }
        }
    }

    /// <summary>
    /// Takes in the shapes changed since the last step: they are active in this one. Kinematic shapes
    /// active in the last step that did not change again come to rest.
    /// </summary>
    private void Settle()
    {
        (_previousKinematic, _activeKinematic) = (_activeKinematic, _previousKinematic);
        _activeKinematic.Clear();
        _activeStatic.Clear();
        for (int i = 0; i < _unsettled.Count; i++)
        {
            PhysicsShape s = _unsettled[i];
            s.Unsettled = false;
            s.ActiveStep = _stepIndex;
            LeaveRest(s);
            if (s.IsRemoved || !s.Enabled || s.AlwaysActive)
            {
                continue;
            }

            s.Refresh();
            (s.IsMoving ? _activeKinematic : _activeStatic).Add(s);
        }

        _unsettled.Clear();
        _activeKinematic.Sort(ById);

        for (int i = 0; i < _previousKinematic.Count; i++)
        {
            PhysicsShape s = _previousKinematic[i];
            if (s.ActiveStep != _stepIndex && !s.IsRemoved && s.Enabled && s.IsMoving && !s.AlwaysActive)
            {
                Rest(s);
            }
        }

        _previousKinematic.Clear();
        if (_restingStale > RestingStaleSlack && _restingStale > _restingLive)
        {
            RebuildResting();
        }
    }

    private void Rest(PhysicsShape s)
    {
        if (s.InResting)
        {
            return;
        }

        s.Refresh();
        s.InResting = true;
        s.RestEntries = _restingHash.Insert(s.Id, s.Min, s.Max);
        _restingLive += s.RestEntries;
    }

    /// <summary>Its entries stay in the resting hash, skipped by queries, until the next rebuild.</summary>
    private void LeaveRest(PhysicsShape s)
    {
        if (!s.InResting)
        {
            return;
        }

        s.InResting = false;
        _restingLive -= s.RestEntries;
        _restingStale += s.RestEntries;
        s.RestEntries = 0;
    }

    private void RebuildResting()
    {
        _restingHash.Clear(_restingLive);
        _restingLive = 0;
        _restingStale = 0;
        for (int i = 0; i < _shapes.Count; i++)
        {
            PhysicsShape? s = _shapes[i];
            if (s is not null && s.InResting)
            {
                s.RestEntries = _restingHash.Insert(s.Id, s.Min, s.Max);
                _restingLive += s.RestEntries;
            }
        }
    }

    /// <summary>The moving shapes tested this step, by id, in a hash of their own.</summary>
    private void HashActive()
    {
        _active.Clear();
        int k = 0;
        for (int i = 0; i < _alwaysActive.Count; i++)
        {
            PhysicsShape s = _alwaysActive[i];
            while (k < _activeKinematic.Count && _activeKinematic[k].Id < s.Id)
            {
                _active.Add(_activeKinematic[k++]);
            }

            if (s.Enabled)
            {
                _active.Add(s);
            }
        }

        while (k < _activeKinematic.Count)
        {
            _active.Add(_activeKinematic[k++]);
        }

        _activeHash.Clear(_activeHash.EntryCount);
        Vector3 m = new(ContactMargin);
        for (int i = 0; i < _active.Count; i++)
        {
            PhysicsShape s = _active[i];
            s.Refresh();
            s.HashedStep = _stepIndex;
            _activeHash.Insert(s.Id, s.Min - m, s.Max + m);
        }
    }

    private void FindContacts()
    {
        Vector3 m = new(ContactMargin);
        bool resting = _restingLive > 0;
        int step = _stepIndex;
        for (int i = 0; i < _active.Count; i++)
        {
            PhysicsShape a = _active[i];
            Vector3 qMin = a.Min - m, qMax = a.Max + m;
            int mark = NextMark();
            _marks[a.Id] = mark;
            _candidates.Clear();
            SpatialHash.CellBox cells = _staticHash.Cells(qMin, qMax);
            // The resting hash goes last: its stale entries mark ids, which must not hide a live entry.
            // Static and resting shapes have not moved since they were hashed, so their hashed boxes can
            // be tested inside the query; active ones may have been pushed since and are looked at here.
            _staticHash.Query(cells, qMin, qMax, _candidates, _marks, mark);
            _activeHash.Query(cells, _candidates, _marks, mark);
            if (resting)
            {
                _restingHash.Query(cells, qMin, qMax, _candidates, _marks, mark);
            }

            for (int c = 0; c < _candidates.Count; c++)
            {
                PhysicsShape? b = _shapes[_candidates[c]];
                if (b is null || !Overlaps(qMin, qMax, b.Min, b.Max) || !b.Enabled)
                {
                    continue;
                }

                if (b.IsMoving)
                {
                    if (b.HashedStep == step)
                    {
                        // Two active shapes find each other twice; the lower id handles the pair.
                        if (b.Id < a.Id)
                        {
                            continue;
                        }
                    }
                    else if (!b.InResting)
                    {
                        // Neither active nor resting: a stale entry of the resting hash.
                        continue;
                    }

                    // Moving pairs go lower id first, so callbacks reach the two objects in a fixed order.
                    if (b.Id < a.Id)
                    {
                        ProcessPair(b, a);
                        continue;
                    }
                }

                ProcessPair(a, b);
            }
        }

        if (!resting)
        {
            return;
        }

        // A static shape that changed meets the resting shapes; active ones found it above.
        for (int i = 0; i < _activeStatic.Count; i++)
        {
            PhysicsShape s = _activeStatic[i];
            Vector3 qMin = s.Min - m, qMax = s.Max + m;
            int mark = NextMark();
            _candidates.Clear();
            _restingHash.Query(qMin, qMax, _candidates, _marks, mark);
            for (int c = 0; c < _candidates.Count; c++)
            {
                PhysicsShape? b = _shapes[_candidates[c]];
                if (b is not null && b.InResting && b.Enabled && Overlaps(qMin, qMax, b.Min, b.Max))
                {
                    ProcessPair(b, s);
                }
            }
        }
    }

    private void ProcessPair(PhysicsShape a, PhysicsShape b)
    {
        PairKind kind = Classify(a, b);
        if (kind == PairKind.None)
        {
            return;
        }

        if (kind == PairKind.Trigger)
        {
            // A trigger's begin event carries no point or normal: whether they overlap is all it needs.
            if (ContactTests.Overlap(a, b))
            {
                Track(a, b, kind, default);
            }

            return;
        }

        if (!ContactTests.Collide(a, b, ContactMargin, out ShapeContact contact))
        {
            return;
        }

        if (contact.Depth > 0f)
        {
            Resolve(a, b, in contact);
        }

        Track(a, b, kind, in contact);
    }

    private static PairKind Classify(PhysicsShape a, PhysicsShape b)
    {
        if (a.BodyRef is not null && ReferenceEquals(a.BodyRef, b.BodyRef))
        {
            return PairKind.None;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            return PairKind.Trigger;
        }

        // Kinematic, static and capsule shapes do not respond to each other; the character motor
        // does its own collision when it moves.
        bool dynamicA = a.BodyRef is { IsKinematic: false };
        bool dynamicB = b.BodyRef is { IsKinematic: false };
        return dynamicA || dynamicB ? PairKind.Solid : PairKind.None;
    }

    private void Track(PhysicsShape a, PhysicsShape b, PairKind kind, in ShapeContact contact)
    {
        if (!_pairs.Touch(a, b, kind, _stepIndex))
        {
            return;
        }

        _events.Add(new PendingEvent
        {
            Kind = kind == PairKind.Trigger ? PendingEventKind.TriggerBegin : PendingEventKind.CollisionBegin,
            A = a,
            B = b,
            Point = contact.Point,
            Normal = contact.Normal,
        });
    }

    /// <summary>
    /// A contact of an active shape that was not seen this step has ended. Contacts between settled
    /// shapes were not tested and still hold.
    /// </summary>
    private void EndStaleContacts()
    {
        _staleA.Clear();
        _staleB.Clear();
        CollectStale(_active);
        CollectStale(_activeStatic);
        for (int i = 0; i < _staleA.Count; i++)
        {
            PhysicsShape a = _staleA[i], b = _staleB[i];
            if (_pairs.Remove(a, b) != PairKind.Trigger)
            {
                continue;
            }

            bool aFirst = a.Id < b.Id;
            _events.Add(new PendingEvent
            {
                Kind = PendingEventKind.TriggerEnd,
                A = aFirst ? a : b,
                B = aFirst ? b : a,
            });
        }
    }

    private void CollectStale(List<PhysicsShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            PhysicsShape s = shapes[i];
            for (int link = PairTracker.First(s); link >= 0; link = _pairs.Next(link))
            {
                if (_pairs.LastStepAt(link) == _stepIndex)
                {
                    continue;
                }

                PhysicsShape other = _pairs.PartnerAt(link);
                // A pair of two active shapes is looked at once, from the lower id.
                if (!IsSettled(other) && other.Id < s.Id)
                {
                    continue;
                }

                _staleA.Add(s);
                _staleB.Add(other);
            }
        }
    }

    /// <summary>
    /// Appends to <paramref name="into"/>, by id, the enabled moving shapes (bodies' shapes and capsules)
    /// whose bounds meet the box where they are right now, between steps as well as inside one.
    /// </summary>
    private void GatherMoving(Vector3 lo, Vector3 hi, PhysicsShape? except, List<PhysicsShape> into)
    {
        int start = into.Count;
        int mark = NextMark();
        _candidates.Clear();
        _restingHash.Query(lo, hi, _candidates, _marks, mark);
        for (int i = 0; i < _candidates.Count; i++)
        {
            PhysicsShape? s = _shapes[_candidates[i]];
            if (s is not null && s.InResting && !s.Unsettled && !ReferenceEquals(s, except) && s.Enabled
                && Overlaps(lo, hi, s.Min, s.Max))
            {
                into.Add(s);
            }
        }

        // Everything that is not resting: a shape can be in more than one of these lists.
        mark = NextMark();
        AddMoving(_alwaysActive, lo, hi, except, mark, into);
        AddMoving(_activeKinematic, lo, hi, except, mark, into);
        AddMoving(_unsettled, lo, hi, except, mark, into);
        if (into.Count - start > 1)
        {
            CollectionsMarshal.AsSpan(into).Slice(start, into.Count - start).Sort(ById);
        }
    }

    private void AddMoving(List<PhysicsShape> shapes, Vector3 lo, Vector3 hi, PhysicsShape? except, int mark, List<PhysicsShape> into)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            PhysicsShape s = shapes[i];
            if (!s.IsMoving || s.IsRemoved || !s.Enabled || ReferenceEquals(s, except) || _marks[s.Id] == mark
                || (s.InResting && !s.Unsettled))
            {
                continue;
            }

            _marks[s.Id] = mark;
            s.Refresh();
            if (Overlaps(lo, hi, s.Min, s.Max))
            {
                into.Add(s);
            }
        }
    }
}

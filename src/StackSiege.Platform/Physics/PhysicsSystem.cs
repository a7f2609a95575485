/*
 * Keeps transforms, which game code edits, and physics poses, which the solver edits, in agreement
 * without copying what has not changed. Version numbers and remembered positions on each collider
 * and rigid body show which side moved last, so a step's own result is not mistaken for a teleport
 * by game code. Contacts found while the solver runs are only queued, and handlers run after the
 * transforms have been written back. Character moves take a separate path outside the step:
 * MoveController gathers hits in a list of its own and raises them before it returns. Colliders
 * find their body by searching up their ancestors, and that answer is cached until a body is added
 * or removed or the collider's parent changes.
 */
using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// Puts the colliders and rigid bodies of one world into a <see cref="PhysicsWorld"/>. Each fixed step:
/// transforms are copied into bodies and shapes (a transform moved by game code teleports its body),
/// the world steps, dynamic bodies are copied back into their transforms, and then the step's contacts
/// reach the behaviours of both objects. Created by the first collider or rigid body of a world.
/// </summary>
public sealed class PhysicsSystem : IFixedStepSystem, IPhysicsContactListener
{
    private readonly World _world;
    private readonly PhysicsWorld _physics;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Filled by the listener methods while the world steps and emptied by Dispatch, so it holds
    /// one step's contacts at a time.
    /// </summary>
    private readonly List<ContactEvent> _events = new();
    /// <summary>
    /// Spare hit lists. A stack is needed because a hit handler may move a controller again while
    /// the outer move is still reading its own list.
    /// </summary>
    private readonly Stack<List<PhysicsCharacterHit>> _hitLists = new();
    private readonly List<IColliderObserver> _observers = new();
    private readonly Collision _collision = new();
    private readonly ControllerColliderHit _hitRecord = new();
    /// <summary>
    /// How many moves are raising hits right now; at zero the shared hit record is free to use.
    /// </summary>
    private int _hitDepth;
    /// <summary>
    /// Where character hits go during a move; null outside one, and hits are then dropped.
    /// </summary>
    private List<PhysicsCharacterHit>? _hitSink;
    /// <summary>
    /// Goes up when a rigid body is added or removed. A collider whose resolved epoch differs must
    /// search for its body again, so changing this one number invalidates the cached body of all
    /// colliders at once.
    /// </summary>
    private int _epoch;

    // The world's destruction count when the colliders were last checked for being on their way out.
    private int _doomCheck = -1;

    private PhysicsSystem(World world)
    {
        _world = world;
        _physics = new PhysicsWorld { Listener = this };
    }

    /// <summary>The world's physics system, created on first use.</summary>
    public static PhysicsSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddSystem(static w => new PhysicsSystem(w));
    }

    /// <summary>The underlying shapes and bodies, for queries (raycasts, overlaps) and diagnostics.</summary>
    public PhysicsWorld Physics => _physics;

    public Vector3 Gravity
    {
        get => _physics.Gravity;
        set => _physics.Gravity = value;
    }

    /// <summary>Colliders currently simulated.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// The order matters: SyncIn lets the step see what game code moved, and SyncOut must come
    /// before Dispatch so that handlers read positions from after the step.
    /// </summary>
    public void FixedStep(float deltaTime)
    {
        SyncIn();
        _physics.Step(deltaTime);
        SyncOut();
        Dispatch();
    }

    /// <summary>
    /// The shape gets its pose and size here, but its body is attached later, by the next SyncIn or
    /// ResolvedBody call that finds the cached answer out of date.
    /// </summary>
    internal void Add(Collider collider)
    {
        var shape = collider.CreateShape(_physics);
        shape.IsTrigger = collider.IsTrigger;
        collider._shape = shape;
        collider._system = this;
        collider._index = _colliders.Count;
        _colliders.Add(collider);
        collider._syncedVersion = -1;
        SyncShape(collider, shape);
        // The destruction count alone would not reveal a collider added below an object already on
        // its way out, so the next SyncIn is made to check them all.
        _doomCheck = -1;
        for (int i = 0; i < _observers.Count; i++)
            _observers[i].ColliderAdded(collider);
    }

    /// <summary>
    /// Does nothing for a collider that has no shape, so a second call is harmless.
    /// </summary>
    internal void Remove(Collider collider)
    {
        var shape = collider._shape;
        if (shape is null)
            return;
        int index = collider._index;
        int last = _colliders.Count - 1;
        // The last collider fills the gap, which avoids shifting the list: with five entries,
        // removing index 1 puts the one from index 4 there. When the collider is itself the last,
        // it is briefly given its own index again, so the reset to -1 has to come afterwards.
        var moved = _colliders[last];
        _colliders[index] = moved;
        moved._index = index;
        _colliders.RemoveAt(last);
        // Events still queued for the old shape no longer match the collider from here on, and
        // Dispatch skips them.
        collider._shape = null;
        collider._index = -1;
        collider._rigidbody = null;
        collider._resolvedEpoch = -1;
        _physics.RemoveShape(shape);
        for (int i = 0; i < _observers.Count; i++)
            _observers[i].ColliderRemoved(collider);
    }

    internal void Add(Rigidbody rigidbody)
    {
        var position = rigidbody.Transform.Position;
        var body = _physics.AddBody(position, rigidbody.Mass, rigidbody);
        rigidbody.ApplySettings(body);
        rigidbody._body = body;
        rigidbody._system = this;
        rigidbody._index = _bodies.Count;
        // Recording the current position as already synced keeps the next SyncIn from treating the
        // new body as teleported.
        rigidbody._syncedTransform = position;
        rigidbody._syncedVersion = rigidbody.Transform._version;
        rigidbody._writtenBody = position;
        _bodies.Add(rigidbody);
        // Colliders on this object and below it may now belong to this body, so their cached
        // answers are made stale.
        _epoch++;
    }

    /// <summary>
    /// Removes by swapping with the last entry, as for colliders, and does nothing when there is no
    /// body.
    /// </summary>
    internal void Remove(Rigidbody rigidbody)
    {
        var body = rigidbody._body;
        if (body is null)
            return;
        int index = rigidbody._index;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[index] = moved;
        moved._index = index;
        _bodies.RemoveAt(last);
        rigidbody.KeepState(body);
        rigidbody._body = null;
        rigidbody._index = -1;
        _physics.RemoveBody(body);
        // With its body gone this rigid body is passed over in the search, so its colliders attach
        // to one further up or become static.
        _epoch++;
    }

    internal void AddObserver(IColliderObserver observer)
    {
        _observers.Add(observer);
        // Replays the colliders already present, so an observer that joins late starts with the
        // full set.
        for (int i = 0; i < _colliders.Count; i++)
            observer.ColliderAdded(_colliders[i]);
    }

    internal void RemoveObserver(IColliderObserver observer) => _observers.Remove(observer);

    internal int ColliderListCount => _colliders.Count;

    internal Collider ColliderAt(int index) => _colliders[index];

    /// <summary>
    /// A collider without a shape has no cached answer to rely on and looks through its parents
    /// directly; one with a shape is resolved again only when its cache is stale. A character
    /// controller has no body in either case.
    /// </summary>
    internal Rigidbody? ResolvedBody(Collider collider)
    {
        if (collider._shape is null)
            return collider is CharacterController ? null : collider.GetComponentInParent<Rigidbody>();
        if (collider._resolvedEpoch != _epoch || !ReferenceEquals(collider._resolvedParent, collider.Transform.Parent))
            Resolve(collider);
        return collider._rigidbody;
    }

    /// <summary>Runs one controller move and raises its hits on the controller's object afterwards.</summary>
    internal void MoveController(CharacterController controller, Vector3 velocity, float dt)
    {
        // The controller must currently have a shape. It is synced first so that the move starts
        // from where the transform is now, not from where the last step left it.
        var shape = controller._shape!;
        SyncShape(controller, shape);
        var hits = _hitLists.Count > 0 ? _hitLists.Pop() : new List<PhysicsCharacterHit>(8);
        var outer = _hitSink;
        _hitSink = hits;
        try
        {
            _physics.MoveCharacter(shape, velocity, dt);
        }
        finally
        {
            _hitSink = outer;
        }

        // A move that ended where it started leaves the transform (and everything below it) clean.
        var transform = controller.Transform;
        if (transform.Position != shape.Position)
            transform.Position = shape.Position;
        if (hits.Count == 0)
        {
            _hitLists.Push(hits);
            return;
        }

        // A move made from inside a hit callback gets a record of its own, so the outer one stays intact.
        var record = _hitDepth == 0 ? _hitRecord : new ControllerColliderHit();
        _hitDepth++;
        try
        {
            for (int i = 0; i < hits.Count; i++)
            {
                var h = hits[i];
                // An earlier handler in this loop may have removed or destroyed either side, so
                // each hit is checked again just before it is raised.
                if (h.Other.Owner is not Collider other || !ReferenceEquals(other._shape, h.Other) || IsDoomed(other) || IsDoomed(controller))
                    continue;
                record.Set(controller, other, h.Point, h.Normal, h.MoveDirection, h.MoveLength);
                RaiseOn(controller.GameObject, record);
            }
        }
        finally
        {
            // Runs even when a handler throws; otherwise the depth would stay above zero and later
            // moves would allocate a record each time.
            _hitDepth--;
            hits.Clear();
            _hitLists.Push(hits);
        }
    }

    /// <summary>
    /// Only queues: at this point the transforms still hold their positions from before the step.
    /// </summary>
    void IPhysicsContactListener.OnTriggerBegin(PhysicsShape a, PhysicsShape b) =>
        _events.Add(new ContactEvent { Kind = PendingEventKind.TriggerBegin, A = a, B = b });

    void IPhysicsContactListener.OnTriggerEnd(PhysicsShape a, PhysicsShape b) =>
        _events.Add(new ContactEvent { Kind = PendingEventKind.TriggerEnd, A = a, B = b });

    void IPhysicsContactListener.OnCollisionBegin(in PhysicsContact contact) =>
        _events.Add(new ContactEvent
        {
            Kind = PendingEventKind.CollisionBegin,
            A = contact.ShapeA,
            B = contact.ShapeB,
            Point = contact.Point,
            Normal = contact.Normal,
        });

    void IPhysicsContactListener.OnCharacterHit(in PhysicsCharacterHit hit) => _hitSink?.Add(hit);

    private void SyncIn()
    {
        // Bodies go before colliders because setting a body's position shifts its shapes by the
        // same offset, while the collider pass sets absolute poses. For a body moved from x = 2 to
        // x = 5, the shape is shifted to 5 and then set to 5; the other way round it would be set
        // to 5 and then shifted to 8.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var transform = rb.Transform;
            if (transform._version == rb._syncedVersion)
                continue;
            rb._syncedVersion = transform._version;
            var position = transform.Position;
            // The version can change without the position changing, and then the body is left
            // where it is.
            if (position != rb._syncedTransform)
            {
                rb._body!.Position = position;
                rb._syncedTransform = position;
                rb._writtenBody = position;
            }
        }

        // Whether an object is on its way out changes only with a destruction or a move to a new parent.
        int destroys = _world.DestroyRequestCount;
        bool doomCheck = destroys != _doomCheck;
        _doomCheck = destroys;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            var transform = collider.Transform;
            if (collider._resolvedEpoch != _epoch || !ReferenceEquals(collider._resolvedParent, transform.Parent))
                Resolve(collider);
            // Neither the transform nor the geometry changed, so the shape is left alone. This
            // keeps still colliders cheap, and it also keeps their shapes from being marked as
            // changed in the physics world.
            if (transform._version == collider._syncedVersion && !collider._geometryChanged)
            {
                if (doomCheck && IsDoomed(collider))
                    collider._shape!.Enabled = false;
                continue;
            }

            var shape = collider._shape!;
            SyncShape(collider, shape);
            // Objects on their way out take no further part; their contacts end without callbacks.
            shape.Enabled = !IsDoomed(collider);
        }
    }

    private void SyncOut()
    {
        // Only dynamic bodies move in a step; the physics world keeps them in the order they were added.
        var moved = _physics.DynamicBodies;
        for (int i = 0; i < moved.Count; i++)
        {
            var body = moved[i];
            if (body.Owner is not Rigidbody rb || !ReferenceEquals(rb._body, body))
                continue;
            var position = body.Position;
            // A body at rest still has the position last written, so its transform stays untouched
            // and its version does not move.
            if (position == rb._writtenBody)
                continue;
            var transform = rb.Transform;
            int before = transform._version;
            transform.Position = position;
            rb._writtenBody = position;
            // Reads the position back instead of reusing the body's, since this value is what
            // SyncIn compares with the transform; a small difference from the conversion would
            // otherwise look like a teleport.
            rb._syncedTransform = transform.Position;
            rb._syncedVersion = transform._version;

            // The body's colliders on its own object moved with it in the step: their shapes already stand
            // where the transform now is, so the next step need not copy them in again.
            var shapes = body.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                // Only a collider that was up to date just before the write may skip the next
                // copy. If the write takes the version from 7 to 8, a collider synced at 7 is
                // moved on to 8, while one still at 6 has an earlier change waiting and must be
                // copied in.
                if (shape.Owner is Collider collider && collider._syncedVersion == before
                    && ReferenceEquals(collider.Transform, transform) && shape.Position == rb._syncedTransform)
                    collider._syncedVersion = transform._version;
            }
        }
    }

    private void Dispatch()
    {
        if (_events.Count == 0)
            return;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.A.Owner is not Collider a || e.B.Owner is not Collider b)
                    continue;
                // Handlers of earlier events may have removed or destroyed a collider, or given it
                // a new shape, so an event counts only while both shapes are still the current
                // ones.
                if (!ReferenceEquals(a._shape, e.A) || !ReferenceEquals(b._shape, e.B) || IsDoomed(a) || IsDoomed(b))
                    continue;
                switch (e.Kind)
                {
                    case PendingEventKind.TriggerBegin:
                        RaiseTrigger(a, b, true);
                        RaiseTrigger(b, a, true);
                        break;
                    case PendingEventKind.TriggerEnd:
                        RaiseTrigger(a, b, false);
                        RaiseTrigger(b, a, false);
                        break;
                    default:
                        RaiseCollision(a, b, e.Point, e.Normal);
                        // The normal points from b towards a, so it is turned round for b and each
                        // side gets one pointing towards itself. For a piece a landing on a floor
                        // b, a gets (0, 1, 0) and b gets (0, -1, 0).
                        RaiseCollision(b, a, e.Point, -e.Normal);
                        break;
                }
            }
        }
        finally
        {
            // If a handler throws, the events left over are dropped and not raised again after the
            // next step.
            _events.Clear();
        }
    }

    private void RaiseTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.GameObject;
        RaiseTriggerOn(go, other, enter);
        var rb = self._rigidbody;
        // The body's object hears of contacts on its child colliders too; the check stops it being
        // told twice when the collider sits on that same object.
        if (rb is not null && !ReferenceEquals(rb.GameObject, go))
            RaiseTriggerOn(rb.GameObject, other, enter);
    }

    private static void RaiseTriggerOn(GameObject go, Collider other, bool enter)
    {
        var components = go._components;
        // The count is read again on each pass, so a handler may add components while the loop
        // runs.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour)
                continue;
            if (enter)
                behaviour.RaiseTriggerEnter(other);
            else
                behaviour.RaiseTriggerExit(other);
        }
    }

    private void RaiseCollision(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var go = self.GameObject;
        RaiseCollisionOn(go, other, point, normal);
        var rb = self._rigidbody;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go))
            RaiseCollisionOn(rb.GameObject, other, point, normal);
    }

    private void RaiseCollisionOn(GameObject go, Collider other, Vector3 point, Vector3 normal)
    {
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour)
                continue;
            // Refilled for each receiver, so one that kept the record cannot confuse the next.
            _collision.Set(other, point, normal);
            behaviour.RaiseCollisionEnter(_collision);
        }
    }

    private static void RaiseOn(GameObject go, ControllerColliderHit hit)
    {
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour)
                behaviour.RaiseControllerColliderHit(hit);
        }
    }

    /// <summary>
    /// Searches from the collider's own object upwards and takes the nearest rigid body that is in
    /// the simulation, then attaches the shape to it. With none found the body is null and the
    /// shape becomes static.
    /// </summary>
    private void Resolve(Collider collider)
    {
        Rigidbody? found = null;
        if (collider is not CharacterController)
        {
            for (var t = collider.Transform; t is not null && found is null; t = t.Parent)
            {
                var components = t.GameObject._components;
                for (int i = 0; i < components.Count; i++)
                {
                    // A rigid body without a physics body is not being simulated, so the search
                    // goes on past it.
                    if (components[i] is Rigidbody { _body: not null } rb)
                    {
                        found = rb;
                        break;
                    }
                }
            }
        }

        collider._rigidbody = found;
        collider._resolvedEpoch = _epoch;
        collider._resolvedParent = collider.Transform.Parent;
        var shape = collider._shape;
        var body = found?._body;
        if (shape is not null && !ReferenceEquals(shape.Body, body))
            shape.Body = body;
    }

    /// <summary>
    /// Scale is passed on because shape sizes are in world units. The version is stored last, which
    /// lets SyncIn skip this collider until its transform or geometry changes again.
    /// </summary>
    private static void SyncShape(Collider collider, PhysicsShape shape)
    {
        var transform = collider.Transform;
        shape.SetPose(transform.Position, transform.Rotation);
        collider.SyncGeometry(shape, Collider.AbsScale(transform.LossyScale));
        collider._syncedVersion = transform._version;
        collider._geometryChanged = false;
    }

    /// <summary>Destroyed, or due to be destroyed at the end of this frame (itself or an ancestor).</summary>
    internal static bool IsDoomed(Component component)
    {
        if (component._destroyRequested || component._destroyed)
            return true;
        // Destroying an ancestor takes this object with it, so the whole chain is walked. The cost
        // grows with depth, which is why SyncIn does not ask this for unchanged colliders on every
        // step.
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go._destroyRequested || go._destroyed)
                return true;
        }
        return false;
    }
}

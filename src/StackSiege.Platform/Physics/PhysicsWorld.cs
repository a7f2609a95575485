using System.Numerics;

namespace StackSiege.Platform.Physics;

/// <summary>
/// A fixed-step physics world of its own shapes and bodies. The caller copies poses in before
/// <see cref="Step"/> and reads body positions back after it; the world knows nothing of scene objects
/// beyond the <c>Owner</c> reference each shape and body carries.
/// </summary>
/// <remarks>
/// Static shapes (no body) never interact with each other. Pairs are found by spatial hashes: static
/// shapes are hashed once and re-hashed only when one changes; dynamic shapes, the character capsule
/// and shapes that changed since the last step are active and look for partners every step; a
/// kinematic shape that stayed put rests in a hash of its own until it changes. A pair of two resting
/// or static shapes therefore keeps its contact state without a test and costs nothing per step. Once
/// buffers have grown to the scene's size a step allocates nothing.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Solid pairs closer than this still count as touching, so resting contacts do not flicker.</summary>
    public const float ContactMargin = 0.01f;

    // Penetration left in place after correction keeps a resting body touching from step to step.
    private const float Slop = 0.002f;

    // Impacts slower than this do not bounce, or resting bodies would jitter forever.
    private const float BounceThreshold = 1f;

    private readonly List<PhysicsShape?> _shapes = new();
    private readonly Stack<int> _freeIds = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _dynamicBodies = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<int> _candidates = new();
    private int[] _marks = new int[256];
    private int _mark;
    private int _stepIndex;
    private bool _dynamicDirty = true;
    private bool _inStep;

    public PhysicsWorld(float cellSize = 2f)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be finite and positive.");
        }

        CellSize = cellSize;
        _staticHash = new SpatialHash(cellSize);
        _restingHash = new SpatialHash(cellSize);
        _activeHash = new SpatialHash(cellSize);
    }

    public float CellSize { get; }

    /// <summary>Acceleration applied to dynamic bodies with gravity on, and to the character capsule.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public IPhysicsContactListener? Listener { get; set; }

    /// <summary>Number of steps taken.</summary>
    public int StepCount => _stepIndex;

    public int ShapeCount => _shapes.Count - _freeIds.Count;

    public int BodyCount => _bodies.Count;

    /// <summary>The bodies the last step moved, in the order they were added; valid until bodies change.</summary>
    internal List<PhysicsBody> DynamicBodies => _dynamicBodies;

    /// <summary>Contacts currently tracked (trigger overlaps and touching solid pairs).</summary>
    public int ContactCount => _pairs.Count;

    public PhysicsShape AddBox(Vector3 position, Quaternion rotation, Vector3 size, Vector3 center = default, object? owner = null)
    {
        PhysicsShape shape = NewShape(PhysicsShapeKind.Box, owner);
        shape.Size = size;
        shape.Center = center;
        shape.SetPose(position, rotation);
        return shape;
    }

    public PhysicsShape AddSphere(Vector3 position, float radius, Vector3 center = default, object? owner = null)
    {
        PhysicsShape shape = NewShape(PhysicsShapeKind.Sphere, owner);
        shape.Radius = radius;
        shape.Center = center;
        shape.Position = position;
        return shape;
    }

    /// <summary>The character controller's upright capsule; move it with <see cref="MoveCharacter"/>.</summary>
    public PhysicsShape AddCapsule(Vector3 position, float radius, float height, Vector3 center = default, object? owner = null)
    {
        PhysicsShape shape = NewShape(PhysicsShapeKind.Capsule, owner);
        shape.Radius = radius;
        shape.Height = height;
        shape.Center = center;
        shape.Position = position;
        return shape;
    }

    public PhysicsBody AddBody(Vector3 position, float mass = 1f, object? owner = null)
    {
        var body = new PhysicsBody(this, position, mass) { Owner = owner, Index = _bodies.Count };
        _bodies.Add(body);
        _dynamicDirty = true;
        return body;
    }

    /// <summary>Removes a shape. Its contacts are forgotten without end events.</summary>
    public void RemoveShape(PhysicsShape shape)
    {
        RequireOwn(shape);
        _pairs.Forget(shape);
        LeaveRest(shape);
        if (shape.BodyRef is { } body)
        {
            body.Shapes.Remove(shape);
            shape.BodyRef = null;
        }
        else
        {
            _staticDirty = true;
        }

        _shapes[shape.Id] = null;
        _freeIds.Push(shape.Id);
        shape.IsRemoved = true;
        shape.ChangeStamp++;
        _movingDirty = true;
    }

    /// <summary>Removes a body; its shapes stay in the world as static shapes.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        RequireOwn(body);
        while (body.Shapes.Count > 0)
        {
            AttachShape(body.Shapes[^1], null);
        }

        int last = _bodies.Count - 1;
        PhysicsBody moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        body.IsRemoved = true;
        _dynamicDirty = true;
    }

    /// <summary>Changes a dynamic body's velocity by impulse / mass. Kinematic bodies ignore impulses.</summary>
    public void AddImpulse(PhysicsBody body, Vector3 impulse)
    {
        RequireOwn(body);
        RequireFinite(impulse, nameof(impulse));
        if (body.IsDynamic)
        {
            body.AddVelocity(impulse / body.Mass);
        }
    }

    /// <summary>
    /// An impulse applied at a world point. Bodies do not rotate, so only the linear part acts:
    /// the velocity changes by impulse / mass wherever the point lies.
    /// </summary>
    public void AddImpulseAtPosition(PhysicsBody body, Vector3 impulse, Vector3 worldPoint)
    {
        RequireFinite(worldPoint, nameof(worldPoint));
        AddImpulse(body, impulse);
    }

    /// <summary>Advances the world by one fixed step, then delivers the step's contact events.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A step must be finite and positive.");
        }

        if (_inStep)
        {
            throw new InvalidOperationException("The physics world cannot be stepped from inside its own step or contact events.");
        }

        _inStep = true;
        try
        {
            _stepIndex++;
            PrepareStatic();
            PrepareMoving();
            Integrate(dt);
            Settle();
            HashActive();
            FindContacts();
            EndStaleContacts();
            DeliverEvents();
        }
        finally
        {
            _events.Clear();
            _inStep = false;
        }
    }

    internal void OnShapeGeometryChanged(PhysicsShape shape)
    {
        Unsettle(shape);
        if (!shape.IsMoving && shape.Enabled && !shape.IsRemoved)
        {
            _staticDirty = true;
        }
    }

    internal void OnShapeEnabledChanged(PhysicsShape shape)
    {
        if (shape.IsRemoved)
        {
            return;
        }

        if (!shape.Enabled)
        {
            _pairs.Forget(shape);
        }

        Unsettle(shape);

        if (!shape.IsMoving)
        {
            _staticDirty = true;
        }
    }

    /// <summary>A body turned kinematic or dynamic: which of its shapes are always active changes.</summary>
    internal void OnBodyKindChanged(PhysicsBody body)
    {
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            Unsettle(body.Shapes[i]);
        }

        _movingDirty = true;
        _dynamicDirty = true;
    }

    internal void AttachShape(PhysicsShape shape, PhysicsBody? body)
    {
        RequireOwn(shape);
        if (body is not null)
        {
            RequireOwn(body);
            if (shape.Kind == PhysicsShapeKind.Capsule)
            {
                throw new InvalidOperationException("The character capsule moves by MoveCharacter and cannot be attached to a body.");
            }
        }

        if (ReferenceEquals(shape.BodyRef, body))
        {
            return;
        }

        shape.BodyRef?.Shapes.Remove(shape);
        shape.BodyRef = body;
        body?.Shapes.Add(shape);
        shape.ChangeStamp++;
        Unsettle(shape);
        _movingDirty = true;
        _staticDirty = true;
    }

    private PhysicsShape NewShape(PhysicsShapeKind kind, object? owner)
    {
        int id;
        if (_freeIds.Count > 0)
        {
            id = _freeIds.Pop();
        }
        else
        {
            id = _shapes.Count;
            _shapes.Add(null);
        }

        if (_marks.Length <= id)
        {
            Array.Resize(ref _marks, Math.Max(_marks.Length * 2, id + 1));
        }

        var shape = new PhysicsShape(this, kind, id) { Owner = owner };
        _shapes[id] = shape;
        Unsettle(shape);
        _movingDirty = true;
        _staticDirty = true;
        return shape;
    }

    private void Integrate(float dt)
    {
        if (_dynamicDirty)
        {
            _dynamicDirty = false;
            _dynamicBodies.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                if (_bodies[i].IsDynamic)
                {
                    _dynamicBodies.Add(_bodies[i]);
                }
            }
        }

        Vector3 gravityStep = Gravity * dt;
        for (int i = 0; i < _dynamicBodies.Count; i++)
        {
            PhysicsBody body = _dynamicBodies[i];
            if (body.UseGravity)
            {
                body.AddVelocity(gravityStep);
            }

            body.Move(body.Velocity * dt);
        }
    }

    private static void Resolve(PhysicsShape a, PhysicsShape b, in ShapeContact contact)
    {
        PhysicsBody? bodyA = a.BodyRef, bodyB = b.BodyRef;
        float invA = bodyA?.InverseMass ?? 0f;
        float invB = bodyB?.InverseMass ?? 0f;
        float invSum = invA + invB;
        if (invSum <= 0f)
        {
            return;
        }

        Vector3 n = contact.Normal;
        float correction = MathF.Max(contact.Depth - Slop, 0f) / invSum;
        if (correction > 0f)
        {
            bodyA?.Move(n * (correction * invA));
            bodyB?.Move(n * (-correction * invB));
        }

        Vector3 relative = (bodyA?.Velocity ?? Vector3.Zero) - (bodyB?.Velocity ?? Vector3.Zero);
        float vn = Vector3.Dot(relative, n);
        if (vn >= 0f)
        {
            return;
        }

        float restitution = -vn > BounceThreshold
            ? MathF.Max(bodyA?.Restitution ?? 0f, bodyB?.Restitution ?? 0f)
            : 0f;
        float normalImpulse = -(1f + restitution) * vn / invSum;
        Vector3 impulse = n * normalImpulse;

        Vector3 tangent = relative - n * vn;
        float tangentSpeed = tangent.Length();
        if (tangentSpeed > 1e-6f)
        {
            float mu = bodyA is not null && bodyB is not null
                ? MathF.Sqrt(bodyA.Friction * bodyB.Friction)
                : (bodyA ?? bodyB)!.Friction;
            float frictionImpulse = MathF.Min(tangentSpeed / invSum, mu * normalImpulse);
            impulse -= tangent * (frictionImpulse / tangentSpeed);
        }

        if (invA > 0f)
        {
            bodyA!.AddVelocity(impulse * invA);
        }

        if (invB > 0f)
        {
            bodyB!.AddVelocity(impulse * -invB);
        }
    }

    private void DeliverEvents()
    {
        IPhysicsContactListener? listener = Listener;
        if (listener is null)
        {
            return;
        }

        for (int i = 0; i < _events.Count; i++)
        {
            PendingEvent e = _events[i];
            // A handler earlier in this batch may have removed a shape; it no longer exists to be told.
            if (e.A.IsRemoved || e.B.IsRemoved)
            {
                continue;
            }

            switch (e.Kind)
            {
                case PendingEventKind.TriggerBegin:
                    listener.OnTriggerBegin(e.A, e.B);
                    break;
                case PendingEventKind.TriggerEnd:
                    listener.OnTriggerEnd(e.A, e.B);
                    break;
                default:
                    listener.OnCollisionBegin(new PhysicsContact(e.A, e.B, e.Point, e.Normal));
                    break;
            }
        }
    }

    private int NextMark()
    {
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_marks);
            _mark = 1;
        }

        return _mark;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X
        && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
        && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private void RequireOwn(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!ReferenceEquals(shape.World, this))
        {
            throw new ArgumentException("The shape belongs to another physics world.", nameof(shape));
        }

        if (shape.IsRemoved)
        {
            throw new InvalidOperationException($"{shape} has been removed from its world.");
        }
    }

    private void RequireOwn(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!ReferenceEquals(body.World, this))
        {
            throw new ArgumentException("The body belongs to another physics world.", nameof(body));
        }

        if (body.IsRemoved)
        {
            throw new InvalidOperationException("The body has been removed from its world.");
        }
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentOutOfRangeException(name, v, "Must be finite.");
        }
    }
}

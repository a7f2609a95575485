using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// One walkable grid and its agents per world, stepped once per frame. The grid is fed from the
/// world's colliders: enabled non-trigger box colliders tagged "Ground" are walkable areas (their top
/// face), other enabled non-trigger colliders without a rigid body are obstacles. Activating,
/// deactivating, enabling, disabling or destroying one changes the grid by the next frame (a bridge
/// appearing over water). Colliders are read when they join; moving a static one later is not tracked.
/// </summary>
public sealed class NavigationSystem : IFrameSystem, IColliderObserver
{
    public const string GroundTag = "Ground";

    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<Collider> _pending = new();
    private NavGrid _grid;
    private NavSimulation _simulation;

    private NavigationSystem(World world, NavGridSettings settings)
    {
        _world = world;
        _grid = new NavGrid(settings);
        _simulation = new NavSimulation(_grid);
        PhysicsSystem.For(world).AddObserver(this);
    }

    /// <summary>The world's navigation, created on first use with default grid settings.</summary>
    public static NavigationSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddSystem(static w => new NavigationSystem(w, NavGridSettings.Default));
    }

    public NavGrid Grid => _grid;

    public NavSimulation Simulation => _simulation;

    public NavGridSettings Settings => _grid.Settings;

    public int AgentCount => _agents.Count;

    /// <summary>
    /// Rebuilds the grid with other settings; agents keep their positions, settings and destinations.
    /// </summary>
    public void Configure(NavGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings == _grid.Settings)
            return;
        settings.Validate();
        _grid = new NavGrid(settings);
        _simulation = new NavSimulation(_grid);
        _pending.Clear();
        var physics = PhysicsSystem.For(_world);
        for (int i = 0; i < physics.ColliderListCount; i++)
            _pending.Add(physics.ColliderAt(i));
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            var old = agent._state!;
            bool hadPath = old.HasPath;
            var destination = old.Destination;
            bool stopped = old.IsStopped;
            agent.Bind(_simulation.AddAgent(old.Position));
            if (hadPath)
            {
                agent._state!.SetDestination(destination);
                agent._state.IsStopped = stopped;
            }
        }
    }

    /// <summary>Takes in collider changes and rebuilds the grid if they changed it (done by every frame anyway).</summary>
    public void UpdateGrid()
    {
        FlushColliders();
        _grid.EnsureBuilt();
    }

    public FrameSlot Slot => FrameSlot.Navigation;

    public void FrameUpdate(float deltaTime)
    {
        FlushColliders();
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            var position = agent.Transform.Position;
            if (position != agent._syncedTransform)
                agent.WarpState(position);
        }

        _simulation.Step(deltaTime);

        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            var state = agent._state!;
            var transform = agent.Transform;
            if (state.Position != agent._syncedTransform)
            {
                transform.Position = state.Position;
                agent._syncedTransform = transform.Position;
            }

            var facing = state.Facing;
            if (agent.UpdateRotation && facing != agent._writtenFacing)
            {
                transform.Rotation = Mathf.LookRotation(facing);
                agent._writtenFacing = facing;
            }
        }
    }

    internal void Add(NavMeshAgent agent)
    {
        agent._system = this;
        agent._index = _agents.Count;
        _agents.Add(agent);
        agent.Bind(_simulation.AddAgent(agent.Transform.Position));
        agent._writtenFacing = agent._state!.Facing;
    }

    internal void Remove(NavMeshAgent agent)
    {
        if (agent._state is null)
            return;
        _simulation.RemoveAgent(agent._state);
        agent._state = null;
        int index = agent._index;
        int last = _agents.Count - 1;
        var moved = _agents[last];
        _agents[index] = moved;
        moved._index = index;
        _agents.RemoveAt(last);
        agent._index = -1;
    }

    // Classified later, at the frame's update: a rigid body on the same object may not have joined yet.
    void IColliderObserver.ColliderAdded(Collider collider) => _pending.Add(collider);

    void IColliderObserver.ColliderRemoved(Collider collider)
    {
        _pending.Remove(collider);
        int id = collider.GetInstanceID();
        _grid.RemoveArea(id);
        _grid.RemoveObstacle(id);
    }

    private void FlushColliders()
    {
        if (_pending.Count == 0)
            return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var collider = _pending[i];
            if (collider.IsSimulated)
                Feed(collider);
        }

        _pending.Clear();
    }

    private void Feed(Collider collider) => AddCollider(_grid, collider);

    /// <summary>
    /// What a collider makes of a grid, by the rules above: a walkable area, an obstacle or nothing. Also used to
    /// read a scene that is not running (the content check).
    /// </summary>
    public static void AddCollider(NavGrid grid, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.IsTrigger || collider is CharacterController)
            return;
        var transform = collider.Transform;
        var scale = Abs(transform.LossyScale);
        var forward = transform.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        int id = collider.GetInstanceID();
        if (collider is BoxCollider box && collider.CompareTag(GroundTag))
        {
            var size = box.Size * scale;
            var top = transform.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * 0.5f, 0f));
            grid.AddOrUpdateArea(new NavArea(id, top, new Vector2(size.X * 0.5f, size.Z * 0.5f), yaw));
            return;
        }

        if (collider.AttachedRigidbody is not null)
            return;
        if (collider is BoxCollider solid)
        {
            var center = transform.TransformPoint(solid.Center);
            grid.AddOrUpdateObstacle(NavObstacle.Box(id, center, solid.Size * scale, yaw));
        }
        else if (collider is SphereCollider sphere)
        {
            var center = transform.TransformPoint(sphere.Center);
            float radius = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            grid.AddOrUpdateObstacle(NavObstacle.Circle(id, center, radius, radius * 2f));
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

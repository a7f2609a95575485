using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// Walks its object over the world's walkable grid. Settings made while the object is inactive are
/// kept; the agent joins its world's <see cref="NavigationSystem"/> when the object becomes active and
/// leaves it (dropping its path) when the object is deactivated. Moving the transform yourself is
/// picked up as a warp before the next walk.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private float _speed = 3.5f;
    private float _stoppingDistance;
    private float _acceleration;
    private float _angularSpeed;
    private float _separationRadius;
    private bool _enabled = true;
    private bool _isStopped;
    // Registration with the world, never copied: a copy registers afresh when it becomes active.
    [NonSerialized] internal NavAgentState? _state;
    [NonSerialized] internal NavigationSystem? _system;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal Vector3 _syncedTransform;
    [NonSerialized] internal Vector3 _writtenFacing;

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = NonNegative(value, nameof(Speed));
            _state?.Speed = _speed;
        }
    }

    public float StoppingDistance
    {
        get => _stoppingDistance;
        set
        {
            _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
            _state?.StoppingDistance = _stoppingDistance;
        }
    }

    /// <summary>Units per second squared; 0 reaches full speed at once and stops dead.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set
        {
            _acceleration = NonNegative(value, nameof(Acceleration));
            _state?.Acceleration = _acceleration;
        }
    }

    /// <summary>Degrees per second the facing turns; 0 turns at once.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set
        {
            _angularSpeed = NonNegative(value, nameof(AngularSpeed));
            _state?.AngularSpeed = _angularSpeed;
        }
    }

    /// <summary>How far it keeps from other agents that keep apart (soldiers round the boss); 0 walks through them.</summary>
    public float SeparationRadius
    {
        get => _separationRadius;
        set
        {
            _separationRadius = NonNegative(value, nameof(SeparationRadius));
            _state?.SeparationRadius = _separationRadius;
        }
    }

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>
    /// A disabled agent stands still and drops its path. Enabled again, it starts from wherever its
    /// object is then and walks once it gets a destination.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_state is null)
                return;
            _state.Enabled = value;
            if (value)
                WarpState(Transform.Position);
        }
    }

    /// <summary>Holds the agent where it is, keeping its path; a new destination lets it walk again.</summary>
    public bool IsStopped
    {
        get => _state?.IsStopped ?? _isStopped;
        set
        {
            _isStopped = value;
            _state?.IsStopped = value;
        }
    }

    /// <summary>A destination is set and not cleared (by <see cref="ResetPath"/>, disabling or deactivation).</summary>
    public bool HasPath => _state?.HasPath ?? false;

    public Vector3 Destination => _state?.Destination ?? Vector3.Zero;

    /// <summary>Complete, Partial (heading for the nearest reachable point) or Invalid (no path, or no ground).</summary>
    public NavPathStatus PathStatus => _state?.PathStatus ?? NavPathStatus.Invalid;

    /// <summary>Distance left along the route; 0 without a path.</summary>
    public float RemainingDistance => _state?.RemainingDistance ?? 0f;

    public Vector3 Velocity => _state?.Velocity ?? Vector3.Zero;

    /// <summary>Within stopping distance of the goal, or standing at the nearest reachable point.</summary>
    public bool HasArrived => _state?.HasArrived ?? false;

    /// <summary>Whether the agent is active in a world and its object stands over walkable ground.</summary>
    public bool IsOnNavMesh => _state is not null && _system!.Grid.IsWalkable(_state.Position);

    /// <summary>The simulation's walker, for diagnostics; null while the object is inactive.</summary>
    public NavAgentState? State => _state;

    /// <summary>Heads for <paramref name="destination"/> from the next frame on and clears <see cref="IsStopped"/>.</summary>
    /// <returns>False, and nothing changes, while the agent is disabled or its object inactive.</returns>
    public bool SetDestination(Vector3 destination)
    {
        if (_state is null || !_enabled)
        {
            if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
                throw new ArgumentException("Destination must be a finite point.", nameof(destination));
            return false;
        }

        bool accepted = _state.SetDestination(destination);
        if (accepted)
            _isStopped = false;
        return accepted;
    }

    /// <summary>Drops the destination; the agent stands until given a new one.</summary>
    public void ResetPath() => _state?.ResetPath();

    /// <summary>Places the object at <paramref name="position"/> without walking; the path is kept and re-planned.</summary>
    /// <returns>False when the agent is not in a world (the transform is moved anyway).</returns>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException("Position must be a finite point.", nameof(position));
        Transform.Position = position;
        if (_state is null)
            return false;
        WarpState(Transform.Position);
        return true;
    }

    protected internal override void OnActivated()
    {
        if (_state is null)
            NavigationSystem.For(World).Add(this);
    }

    protected internal override void OnDeactivated() => _system?.Remove(this);

    protected internal override void OnDestroyed() => _system?.Remove(this);

    internal void Bind(NavAgentState state)
    {
        _state = state;
        state.Speed = _speed;
        state.StoppingDistance = _stoppingDistance;
        state.Acceleration = _acceleration;
        state.AngularSpeed = _angularSpeed;
        state.SeparationRadius = _separationRadius;
        state.Enabled = _enabled;
        state.IsStopped = _isStopped;
        _syncedTransform = state.Position;
        _writtenFacing = state.Facing;
    }

    internal void WarpState(Vector3 position)
    {
        _state!.Warp(position);
        _syncedTransform = position;
    }

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of zero or more.");
        return value;
    }
}

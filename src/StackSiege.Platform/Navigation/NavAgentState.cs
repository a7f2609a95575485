using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// One walker of a <see cref="NavSimulation"/>: settings the owner sets, results <see cref="NavSimulation.Step"/>
/// writes. Setting a destination only records it; the route is worked out in the next step, so calling
/// it every frame with a moving target is cheap.
/// </summary>
public sealed class NavAgentState
{
    private float _speed = 3.5f;
    private float _stoppingDistance;
    private float _acceleration;
    private float _angularSpeed;
    private float _separationRadius;
    private bool _enabled = true;

    // Route state, owned by the simulation.
    internal readonly List<Vector3> Corners = new(16);
    internal int CornerIndex;
    internal int RouteVersion = -1;
    internal int RouteGoalCell = -1;
    internal int RouteStartCell = -1;
    internal NavFlowField? Field;
    internal int FieldGeneration = -1;
    internal int WaypointFromCell = -1;
    internal int WaypointCell = -1;
    internal Vector3 Waypoint;
    internal bool WaypointIsGoal;

    // Goal lookup cache (the nearest reachable point is a ring search; skip it while nothing changed).
    internal int GoalVersion = -1;
    internal long GoalKey;
    internal int GoalRegion = -1;
    internal int GoalCell = -1;
    internal Vector3 GoalCellCenter;
    internal Vector3 Goal;
    internal int StartCell = -1;
    internal bool OnGrid;
    internal float CurrentSpeed;

    internal NavAgentState(NavSimulation owner, Vector3 position)
    {
        Owner = owner;
        Position = position;
    }

    internal NavSimulation? Owner { get; set; }

    public Vector3 Position { get; internal set; }

    /// <summary>The last destination given; meaningful while <see cref="HasPath"/> is true.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>A destination is set and not cleared by <see cref="ResetPath"/> or disabling.</summary>
    public bool HasPath { get; private set; }

    /// <summary>Complete, Partial (heading for the nearest reachable point) or Invalid (nowhere to walk).</summary>
    public NavPathStatus PathStatus { get; internal set; }

    /// <summary>Distance left along the route to the goal (exact on searched paths, a close estimate on shared fields).</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>Velocity of the last step (units per second), for facing and animation.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Unit horizontal direction the agent faces; turns toward its velocity at <see cref="AngularSpeed"/>.</summary>
    public Vector3 Facing { get; internal set; } = Vector3.UnitZ;

    /// <summary>The point the agent is walking straight toward right now.</summary>
    public Vector3 SteeringTarget { get; internal set; }

    /// <summary>Within stopping distance of the goal (or at the nearest reachable point).</summary>
    public bool HasArrived { get; internal set; }

    /// <summary>Last step followed a shared field rather than a path of its own.</summary>
    public bool UsesSharedField { get; internal set; }

    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, nameof(Speed));
    }

    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Units per second squared; 0 reaches full speed at once and stops dead.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>Degrees per second the facing turns; 0 turns at once. Does not bend the walk itself.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>Holds the agent where it is while keeping its path; a new destination clears it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// How far this agent keeps from others that keep apart too (their two radii added); 0, the default, lets
    /// others pass through, as a lone walker needs.
    /// </summary>
    public float SeparationRadius
    {
        get => _separationRadius;
        set => _separationRadius = NonNegative(value, nameof(SeparationRadius));
    }

    /// <summary>A disabled agent does not move and drops its path; once enabled it walks again on the next destination.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) ResetPath();
        }
    }

    /// <summary>Heads for <paramref name="destination"/> from the next step on, and clears <see cref="IsStopped"/>.</summary>
    /// <returns>False (and nothing changes) when the agent is disabled or removed from its simulation.</returns>
    public bool SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
            throw new ArgumentException("Destination must be a finite point.", nameof(destination));
        if (!_enabled || Owner is null) return false;
        if (!HasPath)
        {
            // A fresh path: estimate until the next step measures it.
            RemainingDistance = Horizontal(destination - Position).Length();
            PathStatus = NavPathStatus.Invalid;
            HasArrived = false;
        }

        Destination = destination;
        HasPath = true;
        IsStopped = false;
        return true;
    }

    /// <summary>Drops the destination and route; the agent stands until given a new destination.</summary>
    public void ResetPath()
    {
        HasPath = false;
        PathStatus = NavPathStatus.Invalid;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
        CurrentSpeed = 0f;
        HasArrived = false;
        UsesSharedField = false;
        ForgetRoute();
    }

    /// <summary>Moves the agent without walking (spawn, respawn, the transform moved by someone else).</summary>
    public void Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException("Position must be a finite point.", nameof(position));
        Position = position;
        Velocity = Vector3.Zero;
        ForgetRoute();
    }

    internal void ForgetRoute()
    {
        Corners.Clear();
        CornerIndex = 0;
        RouteVersion = -1;
        RouteGoalCell = -1;
        RouteStartCell = -1;
        Field = null;
        FieldGeneration = -1;
        WaypointFromCell = -1;
        GoalVersion = -1;
    }

    internal static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of zero or more.");
        return value;
    }
}

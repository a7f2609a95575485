using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Autopilot;

/// <summary>
/// Turns "go there" into a joystick deflection: a path over the level's walkable map (the ground less what
/// stands on it, as the player sees it), followed corner by corner, slowing down on the last stretch. A player
/// pushed off the path or pinned against an edge finds a new path; one that does not move at all sidesteps.
/// </summary>
public sealed class Steering
{
    private const float CornerReached = 0.45f;
    private const float RepathSeconds = 1f;
    private const float GoalMoved = 0.75f;
    private const float StuckSeconds = 0.6f;
    private const float SidestepSeconds = 0.35f;
    private const float KeepOutRepathSeconds = 0.25f;
    // A guess at the player's full speed until it has been seen; a teleport (respawn) is not a speed.
    private const float FirstSpeedGuess = 6f;
    private const float MaximumSpeed = 40f;
    private const float MinimumPush = 0.05f;

    private readonly List<Vector3> _corners = new(64);
    private NavPathfinder? _finder;
    private NavGrid? _grid;
    private int _gridVersion = -1;
    private int _next;
    private Vector3 _goal;
    private double _pathTime = double.NegativeInfinity;
    private Vector3 _lastPosition;
    private double _lastMoved;
    private double _sidestepUntil = double.NegativeInfinity;
    private Vector2 _sidestep;
    private bool _hasPath;
    private bool _keptOut;
    private float _speed = FirstSpeedGuess;
    private Vector2 _stickSent;
    private Vector2 _stickBefore;
    private Vector3 _previousPosition;
    private bool _hadPosition;
    private readonly List<Vector3> _toCorner = new(32);
    private readonly List<Vector3> _fromCorner = new(32);
    private readonly List<Vector3> _detour = new(64);

    /// <summary>Straight-line distance on the ground from the player to the goal at the last call.</summary>
    public float Remaining { get; private set; }

    public void Reset()
    {
        _hasPath = false;
        _corners.Clear();
        _pathTime = double.NegativeInfinity;
        _sidestepUntil = double.NegativeInfinity;
        _hadPosition = false;
        _stickSent = _stickBefore = Vector2.Zero;
    }

    /// <summary>
    /// The deflection that walks from <paramref name="from"/> toward <paramref name="goal"/>, round <paramref name="keepOut"/>;
    /// zero once within <paramref name="arrive"/>.
    /// </summary>
    public Vector2 Toward(World world, Vector3 from, Vector3 goal, float arrive, double now, KeepOut keepOut = default)
    {
        Observe(from, world.DeltaTime);
        var stick = Steer(world, from, goal, arrive, now, keepOut);
        _stickSent = stick;
        return stick;
    }

    private Vector2 Steer(World world, Vector3 from, Vector3 goal, float arrive, double now, KeepOut keepOut)
    {
        // The stick moves the player from the next frame on; this frame still goes where the last push sends it.
        // Judged from there, a long frame (a slow window) neither overshoots the goal nor swings round it for good.
        float stride = _speed * world.DeltaTime;
        var ahead = from + new Vector3(_stickSent.X, 0f, _stickSent.Y) * stride;
        if (!_grid?.IsWalkable(ahead) ?? true)
            ahead = from;

        Remaining = Flat(goal - ahead).Length();
        if (Remaining <= arrive)
        {
            _lastMoved = now;
            _lastPosition = from;
            return Vector2.Zero;
        }

        if (Vector3.DistanceSquared(from, _lastPosition) > 0.01f)
        {
            _lastPosition = from;
            _lastMoved = now;
        }
        else if (now - _lastMoved > StuckSeconds && now >= _sidestepUntil)
        {
            // Pinned: step aside at right angles for a moment, then look for a way again.
            var flat = Flat(goal - from);
            var along = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(flat.X, flat.Z)) : Vector2.UnitX;
            bool left = ((int)(now * 3) & 1) == 0;
            _sidestep = left ? new Vector2(-along.Y, along.X) : new Vector2(along.Y, -along.X);
            _sidestepUntil = now + Math.Max(SidestepSeconds, 1.5 * world.DeltaTime);
            _lastMoved = now;
            _hasPath = false;
        }
        if (now < _sidestepUntil)
            return _sidestep;

        var grid = NavigationSystem.For(world).Grid;
        if (!ReferenceEquals(grid, _grid))
        {
            _grid = grid;
            _finder = new NavPathfinder(grid);
            _hasPath = false;
        }
        if (!_hasPath || grid.Version != _gridVersion || now - _pathTime > RepathSeconds || Vector3.DistanceSquared(goal, _goal) > GoalMoved * GoalMoved
            || (keepOut.Active != _keptOut && now - _pathTime > KeepOutRepathSeconds))
        {
            Plan(from, goal, now, keepOut);
        }

        var aim = goal;
        // On long frames a corner is passed in one step; it counts as reached from farther away.
        float reached = Math.Max(CornerReached, 0.5f * stride);
        while (_next < _corners.Count)
        {
            var corner = _corners[_next];
            bool last = _next == _corners.Count - 1;
            if (!last && Flat(corner - ahead).Length() < reached)
            {
                _next++;
                continue;
            }
            aim = last ? goal : corner;
            break;
        }

        // Past a detour corner the rest of the way may touch the box again: look for the next corner soon.
        if (keepOut.Active && keepOut.Crosses(from, aim, KeepOut.Touch) && now - _pathTime > KeepOutRepathSeconds)
            Plan(from, goal, now, keepOut);
        var to = Flat(aim - ahead);
        float distance = to.Length();
        if (distance < 1e-4f)
            return Vector2.Zero;
        // Full speed until the last few steps, then slow enough to stop inside the goal, and never further in one
        // frame than the point aimed at.
        float push = aim == goal ? Math.Clamp(Remaining / 2f, 0.2f, 1f) : 1f;
        if (stride > 0f)
            push = Math.Min(push, Math.Max(MinimumPush, distance / stride));
        return new Vector2(to.X / distance * push, to.Z / distance * push);
    }

    /// <summary>Learns the player's full speed from how far a full push carried it over the last frame.</summary>
    private void Observe(Vector3 from, float frameSeconds)
    {
        // The last frame moved the player with the push sent the frame before it.
        if (_stickBefore.LengthSquared() >= 0.998f && frameSeconds > 0f && _hadPosition)
        {
            float speed = Flat(from - _previousPosition).Length() / frameSeconds;
            if (speed > _speed && speed < MaximumSpeed)
                _speed = speed;
        }
        _stickBefore = _stickSent;
        _previousPosition = from;
        _hadPosition = true;
    }

    private void Plan(Vector3 from, Vector3 goal, double now, KeepOut keepOut)
    {
        _goal = goal;
        _pathTime = now;
        _next = 0;
        _hasPath = true;
        _keptOut = keepOut.Active;
        var status = _finder!.FindPath(from, goal, _corners);
        // The search builds a changed map first, so its version is read after it.
        _gridVersion = _grid!.Version;
        if (status == NavPathStatus.Invalid)
        {
            _corners.Clear();
            return;
        }
        if (keepOut.Active && !keepOut.Contains(from, KeepOut.Touch) && !keepOut.Contains(goal, KeepOut.Touch) && keepOut.Crosses(from, _corners))
            Detour(from, goal, keepOut);
    }

    /// <summary>The shortest way through one of the box's corners whose first leg keeps clear of it; the plain way when none does.</summary>
    private void Detour(Vector3 from, Vector3 goal, KeepOut keepOut)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = keepOut.Corner(i, from.Y);
            if (!_grid!.IsWalkable(corner)
                || _finder!.FindPath(from, corner, _toCorner) != NavPathStatus.Complete
                || keepOut.Crosses(from, _toCorner)
                || _finder.FindPath(corner, goal, _fromCorner) == NavPathStatus.Invalid)
            {
                continue;
            }
            float length = Length(from, _toCorner) + Length(corner, _fromCorner);
            if (length >= best)
                continue;
            best = length;
            _detour.Clear();
            _detour.AddRange(_toCorner);
            _detour.AddRange(_fromCorner);
        }
        if (best == float.MaxValue)
            return;
        _corners.Clear();
        _corners.AddRange(_detour);
    }

    private static float Length(Vector3 start, List<Vector3> corners)
    {
        float length = 0f;
        var from = start;
        foreach (var corner in corners)
        {
            length += Flat(corner - from).Length();
            from = corner;
        }
        return length;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

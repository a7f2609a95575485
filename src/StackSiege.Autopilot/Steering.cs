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

    /// <summary>Straight-line distance on the ground from the player to the goal at the last call.</summary>
    public float Remaining { get; private set; }

    public void Reset()
    {
        _hasPath = false;
        _corners.Clear();
        _pathTime = double.NegativeInfinity;
        _sidestepUntil = double.NegativeInfinity;
    }

    /// <summary>The deflection that walks from <paramref name="from"/> toward <paramref name="goal"/>; zero once within <paramref name="arrive"/>.</summary>
    public Vector2 Toward(World world, Vector3 from, Vector3 goal, float arrive, double now)
    {
        var flat = Flat(goal - from);
        Remaining = flat.Length();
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
            var along = Vector2.Normalize(new Vector2(flat.X, flat.Z));
            bool left = ((int)(now * 3) & 1) == 0;
            _sidestep = left ? new Vector2(-along.Y, along.X) : new Vector2(along.Y, -along.X);
            _sidestepUntil = now + SidestepSeconds;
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
        if (!_hasPath || grid.Version != _gridVersion || now - _pathTime > RepathSeconds || Vector3.DistanceSquared(goal, _goal) > GoalMoved * GoalMoved)
            Plan(from, goal, now);

        var aim = goal;
        while (_next < _corners.Count)
        {
            var corner = _corners[_next];
            bool last = _next == _corners.Count - 1;
            if (!last && Flat(corner - from).Length() < CornerReached)
            {
                _next++;
                continue;
            }
            aim = last ? goal : corner;
            break;
        }

        var to = Flat(aim - from);
        float distance = to.Length();
        if (distance < 1e-4f)
            return Vector2.Zero;
        // Full speed until the last few steps, then slow enough to stop inside the goal.
        float push = aim == goal ? Math.Clamp(Remaining / 2f, 0.2f, 1f) : 1f;
        return new Vector2(to.X / distance * push, to.Z / distance * push);
    }

    private void Plan(Vector3 from, Vector3 goal, double now)
    {
        _goal = goal;
        _pathTime = now;
        _next = 0;
        _hasPath = true;
        var status = _finder!.FindPath(from, goal, _corners);
        // The search builds a changed map first, so its version is read after it.
        _gridVersion = _grid!.Version;
        if (status == NavPathStatus.Invalid)
            _corners.Clear();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

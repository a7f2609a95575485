using System.Numerics;
using System.Runtime.InteropServices;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// Moves every agent of one grid, once per frame. An agent whose goal cell it shares with others this
/// frame (a squad following the player) reads its way from one shared distance field for that cell;
/// an agent alone with its goal gets an A* path of its own. Both are cached until the goal moves to
/// another cell or the grid is rebuilt, so a steady frame does no search and allocates nothing.
/// </summary>
public sealed class NavSimulation
{
    private const float ArriveEpsilon = 1e-4f;
    private const int FieldLookahead = 16;

    private readonly NavGrid _grid;
    private readonly NavPathfinder _pathfinder;
    private readonly List<NavAgentState> _agents = new();
    private readonly List<NavFlowField> _fields = new();
    private readonly Dictionary<int, int> _groupCounts = new();
    private readonly Dictionary<(long Key, int Region), GoalLookup> _goalCache = new();
    private readonly List<int> _cellPath = new(256);
    private int _goalCacheVersion = -1;
    private int _sharedSearchThreshold = 2;
    private long _frame;

    public NavSimulation(NavGrid grid, int maxSharedFields = 8)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSharedFields, 1);
        MaxSharedFields = maxSharedFields;
        _pathfinder = new NavPathfinder(grid);
    }

    public NavGrid Grid => _grid;

    public NavPathfinder Pathfinder => _pathfinder;

    /// <summary>How many distinct goal cells can have a shared field at once; groups beyond that search on their own.</summary>
    public int MaxSharedFields { get; }

    /// <summary>Agents walking to one goal cell from which they share a field instead of searching each.</summary>
    public int SharedSearchThreshold
    {
        get => _sharedSearchThreshold;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _sharedSearchThreshold = value;
        }
    }

    /// <summary>Shared fields started so far (one per goal cell and grid version in use).</summary>
    public int FieldComputations { get; private set; }

    /// <summary>A* searches run so far for agents walking alone.</summary>
    public int PathSearches => _pathfinder.SearchCount;

    public int AgentCount => _agents.Count;

    public NavAgentState GetAgent(int index) => _agents[index];

    public NavAgentState AddAgent(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException("Position must be a finite point.", nameof(position));
        var agent = new NavAgentState(this, position);
        _agents.Add(agent);
        return agent;
    }

    public bool RemoveAgent(NavAgentState agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        if (agent.Owner != this || !_agents.Remove(agent)) return false;
        agent.ResetPath();
        agent.Owner = null;
        return true;
    }

    public void Step(float deltaTime)
    {
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "Frame time must be a finite number of zero or more.");

        _grid.EnsureBuilt();
        int version = _grid.Version;
        if (_goalCacheVersion != version || _goalCache.Count > 1024)
        {
            _goalCache.Clear();
            _goalCacheVersion = version;
        }

        _frame++;
        _groupCounts.Clear();
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            if (!agent.Enabled || !agent.HasPath) continue;
            Resolve(agent, version);
            if (agent.PathStatus != NavPathStatus.Invalid && !agent.IsStopped)
                CollectionsMarshal.GetValueRefOrAddDefault(_groupCounts, agent.GoalCell, out _)++;
        }

        for (int i = 0; i < _agents.Count; i++) Move(_agents[i], deltaTime, version);
        Separate();
    }

    /// <summary>
    /// Agents that keep apart (a <see cref="NavAgentState.SeparationRadius"/> above 0) are pushed apart when closer
    /// than their two radii, half the overlap each (standing ones too), so a crowd at one goal spreads round it
    /// instead of standing in one spot. Pushes stay on linked cells.
    /// </summary>
    private void Separate()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.Enabled || !(a.SeparationRadius > 0f)) continue;
            for (int j = i + 1; j < _agents.Count; j++)
            {
                var b = _agents[j];
                if (!b.Enabled || !(b.SeparationRadius > 0f)) continue;
                float apart = a.SeparationRadius + b.SeparationRadius;
                float dx = b.Position.X - a.Position.X, dz = b.Position.Z - a.Position.Z;
                float squared = dx * dx + dz * dz;
                if (squared >= apart * apart) continue;
                float distance = MathF.Sqrt(squared);
                if (distance < 1e-4f)
                {
                    // On the same spot: a direction from their places in the list, the same on every run.
                    float angle = (i * 7 + j * 13) * 0.7853982f;
                    dx = MathF.Cos(angle);
                    dz = MathF.Sin(angle);
                }
                else
                {
                    dx /= distance;
                    dz /= distance;
                }

                float push = (apart - distance) * 0.5f;
                var offset = new Vector3(dx * push, 0f, dz * push);
                a.Position = a.OnGrid ? Confine(a.Position, a.Position - offset) : a.Position - offset;
                b.Position = b.OnGrid ? Confine(b.Position, b.Position + offset) : b.Position + offset;
            }
        }
    }

    private void Resolve(NavAgentState agent, int version)
    {
        var position = agent.Position;
        if (!_grid.ResolveStart(position, out int startCell, out bool onGrid))
        {
            agent.PathStatus = NavPathStatus.Invalid;
            agent.StartCell = -1;
            return;
        }

        agent.StartCell = startCell;
        agent.OnGrid = onGrid;
        int region = _grid.RegionOf(startCell);
        var destination = agent.Destination;
        long key = _grid.CellKey(destination.X, destination.Z);
        if (agent.GoalVersion != version || agent.GoalKey != key || agent.GoalRegion != region)
        {
            if (!_goalCache.TryGetValue((key, region), out var lookup))
            {
                var status = _grid.ResolveGoal(region, destination, out int goalCell, out _);
                lookup = new GoalLookup(goalCell, status);
                _goalCache[(key, region)] = lookup;
            }

            agent.GoalVersion = version;
            agent.GoalKey = key;
            agent.GoalRegion = region;
            agent.GoalCell = lookup.Cell;
            agent.PathStatus = lookup.Status;
            if (lookup.Cell >= 0)
                agent.GoalCellCenter = _grid.CellCenter(lookup.Cell);
        }

        agent.Goal = agent.PathStatus switch
        {
            NavPathStatus.Complete => new Vector3(destination.X, _grid.HeightOf(agent.GoalCell), destination.Z),
            NavPathStatus.Partial => _grid.ClampIntoCell(agent.GoalCell, destination),
            _ => destination,
        };
    }

    private void Move(NavAgentState agent, float dt, int version)
    {
        if (!agent.Enabled || !agent.HasPath || agent.PathStatus == NavPathStatus.Invalid || agent.StartCell < 0)
        {
            agent.Velocity = Vector3.Zero;
            agent.CurrentSpeed = 0f;
            agent.UsesSharedField = false;
            return;
        }

        if (agent.IsStopped)
        {
            agent.Velocity = Vector3.Zero;
            agent.CurrentSpeed = 0f;
            return;
        }

        var start = agent.Position;
        Vector3 target;
        float remaining;
        bool alongCorners = false;
        agent.UsesSharedField = false;
        if (!agent.OnGrid)
        {
            // Off the grid (spawned on a rock, pushed into water): walk onto the nearest cell first.
            target = _grid.CellCenter(agent.StartCell);
            remaining = DistanceXZ(start, target) + DistanceXZ(target, agent.Goal);
        }
        else if (_groupCounts.TryGetValue(agent.GoalCell, out int group) && group >= _sharedSearchThreshold
                 && SteerByField(agent, version, out target, out remaining))
        {
            agent.UsesSharedField = true;
        }
        else
        {
            SteerByPath(agent, version, out target, out remaining);
            alongCorners = true;
        }

        agent.SteeringTarget = target;
        agent.RemainingDistance = remaining;
        float allowance = remaining - agent.StoppingDistance;
        if (allowance <= ArriveEpsilon)
        {
            agent.HasArrived = true;
            agent.Velocity = Vector3.Zero;
            agent.CurrentSpeed = 0f;
            return;
        }

        agent.HasArrived = false;
        if (dt <= 0f)
        {
            agent.Velocity = Vector3.Zero;
            return;
        }

        float step = MathF.Min(Speed(agent, dt, allowance) * dt, allowance);
        var next = alongCorners ? AdvanceAlongCorners(agent, start, step) : MoveToward(start, target, step);
        if (agent.OnGrid) next = Confine(start, next);
        if (_grid.TryGetHeight(next, out float height)) next.Y = height;

        float moved = DistanceXZ(start, next);
        agent.Position = next;
        agent.RemainingDistance = MathF.Max(0f, remaining - moved);
        agent.Velocity = NavAgentState.Horizontal(next - start) / dt;
        if (allowance - moved <= ArriveEpsilon) agent.HasArrived = true;
        if (moved < step * 0.25f)
        {
            // Held back by the grid's edge: the cached route no longer fits, search afresh next frame.
            agent.RouteVersion = -1;
            agent.WaypointFromCell = -1;
        }

        UpdateFacing(agent, dt);
    }

    private void SteerByPath(NavAgentState agent, int version, out Vector3 target, out float remaining)
    {
        var corners = agent.Corners;
        if (agent.RouteVersion != version || agent.RouteGoalCell != agent.GoalCell || corners.Count == 0)
        {
            agent.Field = null;
            corners.Clear();
            agent.CornerIndex = 0;
            if (_pathfinder.FindCellPath(agent.StartCell, agent.GoalCell, _cellPath))
                _pathfinder.Smooth(agent.Position, agent.StartCell, _cellPath, agent.Goal, corners);
            else
                corners.Add(agent.Goal);
            agent.RouteVersion = version;
            agent.RouteGoalCell = agent.GoalCell;
            agent.RouteStartCell = agent.StartCell;
        }
        else
        {
            // The goal moved inside its cell: the route stays, only its end follows.
            corners[^1] = agent.Goal;
        }

        int index = agent.CornerIndex;
        target = corners[index];
        remaining = DistanceXZ(agent.Position, target);
        for (int i = index + 1; i < corners.Count; i++) remaining += DistanceXZ(corners[i - 1], corners[i]);
    }

    private bool SteerByField(NavAgentState agent, int version, out Vector3 target, out float remaining)
    {
        var field = agent.Field;
        if (field is null || field.GoalCell != agent.GoalCell || field.GridVersion != version)
        {
            field = AcquireField(agent.GoalCell, version);
            if (field is null)
            {
                target = agent.Goal;
                remaining = 0f;
                return false;
            }
        }
        else
        {
            field.LastUsedFrame = _frame;
        }

        // Corners from an earlier solo walk are stale once the field has steered the agent.
        agent.RouteVersion = -1;
        var position = agent.Position;
        int startCell = agent.StartCell;
        if (startCell == agent.GoalCell)
        {
            agent.Field = field;
            agent.WaypointIsGoal = true;
            agent.WaypointFromCell = startCell;
            agent.FieldGeneration = field.Generation;
        }
        else if (agent.Field != field || agent.FieldGeneration != field.Generation || agent.WaypointFromCell != startCell)
        {
            agent.Field = field;
            agent.FieldGeneration = field.Generation;
            agent.WaypointFromCell = startCell;
            if (!field.EnsureSettled(startCell))
            {
                agent.WaypointIsGoal = true;
            }
            else
            {
                // Local string pulling along the field: the farthest cell down the slope still in straight sight.
                // The chain is walked cell by cell, so the column and row of each are known without division.
                agent.WaypointIsGoal = false;
                int best = field.NextOf(startCell);
                int cell = startCell;
                int width = _grid.Width;
                int si = startCell % width, sj = startCell / width;
                int ci = si, cj = sj;
                int open = _grid.OpenRadius(startCell);
                for (int s = 0; s < FieldLookahead; s++)
                {
                    int next = field.NextOf(cell);
                    StepAlong(next - cell, next, width, ref ci, ref cj);
                    cell = next;
                    if (cell == agent.GoalCell)
                    {
                        // The goal point lies in the goal cell, so the open square around the start covers it too.
                        if (Within(open, si, sj, ci, cj)
                            || _grid.LineWalkable(startCell, si, sj, position.X, position.Z, agent.Goal.X, agent.Goal.Z))
                        {
                            agent.WaypointIsGoal = true;
                        }
                        else if (s > 0 && SeesCell(startCell, si, sj, position, ci, cj))
                        {
                            best = cell;
                        }

                        break;
                    }

                    if (!Within(open, si, sj, ci, cj) && !SeesCell(startCell, si, sj, position, ci, cj)) break;
                    best = cell;
                }

                agent.WaypointCell = best;
                agent.Waypoint = _grid.CellCenter(best);
            }
        }

        if (agent.WaypointIsGoal)
        {
            target = agent.Goal;
            remaining = DistanceXZ(position, target);
        }
        else
        {
            target = agent.Waypoint;
            remaining = DistanceXZ(position, target)
                + field.CostOf(agent.WaypointCell) * _grid.CellSize
                + DistanceXZ(agent.GoalCellCenter, agent.Goal);
        }

        return true;
    }

    private NavFlowField? AcquireField(int goalCell, int version)
    {
        NavFlowField? oldest = null;
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            if (f.GoalCell == goalCell && f.GridVersion == version)
            {
                f.LastUsedFrame = _frame;
                return f;
            }

            if (oldest is null || f.LastUsedFrame < oldest.LastUsedFrame) oldest = f;
        }

        NavFlowField pick;
        if (_fields.Count < MaxSharedFields)
        {
            pick = new NavFlowField();
            _fields.Add(pick);
        }
        else if (oldest!.LastUsedFrame != _frame)
        {
            pick = oldest;
        }
        else
        {
            // Every field is in use this frame; taking one would make the groups evict each other.
            return null;
        }

        pick.Reset(_grid, goalCell);
        pick.LastUsedFrame = _frame;
        FieldComputations++;
        return pick;
    }

    /// <summary>Whether a walker at <paramref name="from"/> in cell (si, sj) sees the centre of cell (ci, cj).</summary>
    private bool SeesCell(int fromCell, int si, int sj, Vector3 from, int ci, int cj)
    {
        // The same centre CellCenter gives.
        float cx = _grid.Origin.X + (ci + 0.5f) * _grid.CellSize;
        float cz = _grid.Origin.Y + (cj + 0.5f) * _grid.CellSize;
        return _grid.LineWalkable(fromCell, si, sj, from.X, from.Z, cx, cz);
    }

    /// <summary>Whether cell (ci, cj) lies in the open square of the given radius around (si, sj).</summary>
    private static bool Within(int open, int si, int sj, int ci, int cj) =>
        Math.Max(Math.Abs(ci - si), Math.Abs(cj - sj)) <= open;

    /// <summary>Moves a column and row by one step of the field (an index offset of at most one cell each way).</summary>
    private static void StepAlong(int delta, int cell, int width, ref int i, ref int j)
    {
        if (width < 3)
        {
            // Offsets are ambiguous on so narrow a grid.
            i = cell % width;
            j = cell / width;
        }
        else if (delta > 1)
        {
            j++;
            i += delta - width;
        }
        else if (delta < -1)
        {
            j--;
            i += delta + width;
        }
        else
        {
            i += delta;
        }
    }

    private static Vector3 AdvanceAlongCorners(NavAgentState agent, Vector3 start, float step)
    {
        var corners = agent.Corners;
        var position = start;
        float left = step;
        while (left > 0f)
        {
            var corner = corners[agent.CornerIndex];
            float d = DistanceXZ(position, corner);
            if (d > left)
            {
                position += (new Vector3(corner.X, position.Y, corner.Z) - position) * (left / d);
                break;
            }

            position = new Vector3(corner.X, position.Y, corner.Z);
            left -= d;
            if (agent.CornerIndex >= corners.Count - 1) break;
            agent.CornerIndex++;
        }

        return position;
    }

    private static Vector3 MoveToward(Vector3 from, Vector3 to, float step)
    {
        float d = DistanceXZ(from, to);
        if (d <= step || d <= 0f) return new Vector3(to.X, from.Y, to.Z);
        return from + (new Vector3(to.X, from.Y, to.Z) - from) * (step / d);
    }

    /// <summary>Keeps a walker on linked cells: a step into a blocked cell slides along it or stays.</summary>
    private Vector3 Confine(Vector3 from, Vector3 to)
    {
        float length = DistanceXZ(from, to);
        float maxSub = _grid.CellSize * 0.5f;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / maxSub));
        var p = from;
        for (int s = 1; s <= steps; s++)
        {
            var q = steps == 1 ? to : Vector3.Lerp(from, to, (float)s / steps);
            var r = ConfineStep(p, q);
            if (r != q) return r;
            p = r;
        }

        return p;
    }

    private Vector3 ConfineStep(Vector3 p, Vector3 q)
    {
        if (CanStep(p, q)) return q;
        var alongX = new Vector3(q.X, q.Y, p.Z);
        var alongZ = new Vector3(p.X, q.Y, q.Z);
        bool xFirst = MathF.Abs(q.X - p.X) >= MathF.Abs(q.Z - p.Z);
        if (CanStep(p, xFirst ? alongX : alongZ)) return xFirst ? alongX : alongZ;
        if (CanStep(p, xFirst ? alongZ : alongX)) return xFirst ? alongZ : alongX;
        return p;
    }

    private bool CanStep(Vector3 p, Vector3 q)
    {
        if (!_grid.TryGetCell(p.X, p.Z, out int from) || !_grid.IsCellWalkable(from)) return true;
        if (!_grid.TryGetCell(q.X, q.Z, out int to)) return false;
        if (from == to) return true;
        int width = _grid.Width;
        int di = to % width - from % width, dj = to / width - from / width;
        int dir = NavGrid.DirIndex(di, dj);
        return dir >= 0 && _grid.HasLink(from, dir);
    }

    private static float Speed(NavAgentState agent, float dt, float allowance)
    {
        if (agent.Acceleration <= 0f)
        {
            agent.CurrentSpeed = agent.Speed;
            return agent.Speed;
        }

        // Brake so the agent comes to rest at its stopping distance instead of overshooting it.
        float brake = MathF.Sqrt(2f * agent.Acceleration * allowance);
        float cap = MathF.Min(agent.Speed, brake);
        agent.CurrentSpeed = agent.CurrentSpeed < cap ? MathF.Min(cap, agent.CurrentSpeed + agent.Acceleration * dt) : cap;
        return agent.CurrentSpeed;
    }

    private static void UpdateFacing(NavAgentState agent, float dt)
    {
        var v = agent.Velocity;
        float len2 = v.X * v.X + v.Z * v.Z;
        if (len2 < 1e-10f) return;
        var desired = v / MathF.Sqrt(len2);
        if (agent.AngularSpeed <= 0f)
        {
            agent.Facing = desired;
            return;
        }

        var f = agent.Facing;
        float current = MathF.Atan2(f.X, f.Z);
        float wanted = MathF.Atan2(desired.X, desired.Z);
        float delta = wanted - current;
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI) delta += 2f * MathF.PI;
        float maxTurn = agent.AngularSpeed * (MathF.PI / 180f) * dt;
        float angle = current + Math.Clamp(delta, -maxTurn, maxTurn);
        agent.Facing = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
    }

    private static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private readonly record struct GoalLookup(int Cell, NavPathStatus Status);
}

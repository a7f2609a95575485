using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Navigation;

namespace StackSiege.Benchmarks;

/// <summary>
/// A level-sized grid (100 x 60 units, 0.5 cells, scattered rocks and trees) with 500 soldiers
/// following a player who runs a loop round the level, soldier-style: chase when farther than the
/// chase radius, stop and clear the path when near. One op is one frame, the player's move included.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float ChaseRadius = 6f;
    private const int ToggledObstacle = 1;

    private NavGrid _grid = null!;
    private NavSimulation _sim = null!;
    private Vector3 _player;
    private float _phase;
    private bool _toggled;

    [Params(500)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _grid = new NavGrid();
        _grid.AddOrUpdateArea(new NavArea(1, new Vector3(50f, 0f, 30f), new Vector2(50f, 30f)));
        var random = new Random(1234);
        int id = 1;
        while (id <= 60)
        {
            float x = random.NextSingle() * 100f, z = random.NextSingle() * 60f;
            // Keep the player's loop clear so the target stays on walkable ground.
            float r = MathF.Sqrt(MathF.Pow((x - 50f) / 35f, 2f) + MathF.Pow((z - 30f) / 20f, 2f));
            if (MathF.Abs(r - 1f) < 0.2f) continue;
            var obstacle = id % 3 == 0
                ? NavObstacle.Circle(id, new Vector3(x, 1f, z), 0.5f + random.NextSingle(), 2f)
                : NavObstacle.Box(id, new Vector3(x, 1f, z), new Vector3(1f + random.NextSingle() * 4f, 2f, 1f + random.NextSingle() * 2f),
                    random.NextSingle() * 180f);
            _grid.AddOrUpdateObstacle(obstacle);
            id++;
        }

        _grid.EnsureBuilt();
        _sim = new NavSimulation(_grid);
        for (int i = 0; i < Agents; i++)
        {
            Vector3 p;
            do p = new Vector3(random.NextSingle() * 100f, 0f, random.NextSingle() * 60f);
            while (!_grid.IsWalkable(p));
            var agent = _sim.AddAgent(p);
            agent.Speed = 7f;
            agent.StoppingDistance = 0.5f;
        }

        // Warm up: buffers grown, fields allocated, squad gathered behind the player.
        for (int i = 0; i < 600; i++) FollowFrame();
    }

    [Benchmark]
    public void FollowFrame()
    {
        // The player runs a 35 x 20 ellipse at about 6 units per second.
        _phase += Frame * 0.22f;
        _player = new Vector3(50f + 35f * MathF.Cos(_phase), 0f, 30f + 20f * MathF.Sin(_phase));
        for (int i = 0; i < _sim.AgentCount; i++)
        {
            var agent = _sim.GetAgent(i);
            if (Vector3.Distance(agent.Position, _player) > ChaseRadius)
            {
                agent.SetDestination(_player);
            }
            else
            {
                agent.IsStopped = true;
                agent.ResetPath();
            }
        }

        _sim.Step(Frame);
    }

    /// <summary>What one bridge or gate switching on costs: a full rebuild of the level grid.</summary>
    [Benchmark]
    public void ToggleObstacleAndRebuild()
    {
        _toggled = !_toggled;
        _grid.SetObstacleEnabled(ToggledObstacle, !_toggled);
        _grid.EnsureBuilt();
    }
}

/*
 * Builds one world in Setup and then advances it through Step, which serves both as the warm-up
 * loop and as the measured operation. Step moves the player first and then runs a world frame, so
 * each Follower's Update hands its own agent the position for that same frame. The agents share
 * the navigation simulation that Report reads its figures from at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;

namespace StackSiege.Benchmarks;

/// <summary>
/// A frame of a level with 500 agent objects whose behaviours set the moving player as destination every
/// frame, on a level-sized floor with rocks. Covers Update dispatch, transform sync and the walk.
/// </summary>
[MemoryDiagnoser]
public class NavigationComponentBenchmarks
{
    private const int Agents = 500;
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private Transform _player = null!;
    private float _heading;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        using (_world.MakeCurrent())
        {
            // The box is centred half a unit down and is one unit high, so its top lies at y = 0,
            // where the player and the soldiers are placed.
            var floor = new GameObject("Floor") { Tag = "Ground" };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 60f);
            for (int i = 0; i < 12; i++)
            {
                var rock = new GameObject("Rock" + i);
                rock.Transform.Position = new Vector3(-40f + i * 7f, 1f, (i % 2 == 0 ? 10f : -10f));
                rock.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 3f);
            }

            _player = new GameObject("Player") { Tag = "Player" }.Transform;
            _player.Position = new Vector3(0f, 0f, 0f);
            for (int i = 0; i < Agents; i++)
            {
                var go = new GameObject("Soldier" + i);
                // Rows of 25, using integer division for the row: soldier 26 gets column 1 and row
                // 1, so x = -41.4 and z = -22.5.
                go.Transform.Position = new Vector3(-45f + i % 25 * 3.6f, 0f, -25f + i / 25 * 2.5f);
                var agent = go.AddComponent<NavMeshAgent>();
                agent.Speed = 6f;
                agent.StoppingDistance = 2f;
                go.AddComponent<Follower>().Target = _player;
            }
        }

        for (int i = 0; i < 300; i++)
            Step();
    }

    [Benchmark]
    public void Step()
    {
        // The player walks a wide circle, so the shared goal keeps changing cells.
        _heading += Frame * 0.5f;
        // At 0.5 radians per second this ellipse moves the player at 9 to 15 units per second,
        // faster than the soldiers' 6, so the chase goes on.
        _player.Position = new Vector3(MathF.Cos(_heading) * 30f, 0f, MathF.Sin(_heading) * 18f);
        WorldFrame.Run(_world, Frame);
    }

    [GlobalCleanup]
    public void Report()
    {
        var sim = NavigationSystem.For(_world).Simulation;
        Console.WriteLine($"// fields: {sim.FieldComputations}, searches: {sim.PathSearches}, agents: {sim.AgentCount}");
    }

    public sealed class Follower : Behaviour
    {
        public Transform? Target;
        private NavMeshAgent? _agent;

        /// <summary>
        /// Looks the agent up once, which needs Setup to add the NavMeshAgent before the Follower.
        /// </summary>
        protected override void Awake() => _agent = GetComponent<NavMeshAgent>();

        protected override void Update() => _agent!.SetDestination(Target!.Position);
    }
}

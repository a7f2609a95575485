/*
 * Checks NavMeshAgent as a component in a running world: colliders become the walkable grid,
 * agents walk their objects over it, and changes to objects or settings reach the grid while
 * agents are under way. The helpers build ground, walls and agents in the world of the
 * GameHarness, which each test therefore creates first. A test then gives destinations, steps
 * frames and reads positions from the transforms. Frame limits are generous upper bounds, not
 * expected durations.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Navigation.Components;

public sealed class NavMeshAgentComponentTests
{
    /// <summary>
    /// The position is the centre of the box, so a wall 2 high needs y = 1 to stand on the ground.
    /// The object is switched off last, once its collider has its size.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", bool active = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        go.SetActive(active);
        return box;
    }

    /// <summary>A 20 x 20 "Ground" slab with its top at y = 0.</summary>
    private static BoxCollider Ground(Vector3 center, float sizeX = 20f, float sizeZ = 20f) =>
        Box("Ground", center + new Vector3(0f, -0.5f, 0f), new Vector3(sizeX, 1f, sizeZ), "Ground");

    /// <summary>
    /// The object is placed before the agent is added, so the agent begins at that position and not
    /// at the origin.
    /// </summary>
    private static NavMeshAgent Agent(string name, Vector3 position, float speed = 5f, float stoppingDistance = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stoppingDistance;
        return agent;
    }

    /// <summary>
    /// Height is left out, so a difference in y between agent and goal cannot spoil an arrival
    /// check.
    /// </summary>
    private static float DistanceXZ(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void A_copy_of_a_walking_agent_walks_on_its_own()
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero);
        var agent = Agent("Soldier", new Vector3(-5f, 0f, 0f));
        var goal = new Vector3(5f, 0f, 0f);
        agent.SetDestination(goal);
        game.Step(5);

        // The copy is taken five frames into the walk and sent along z while the first agent goes
        // along x. If the two shared any path state, one would be pulled off its goal.
        var copy = EngineObject.Instantiate(agent.GameObject, new Vector3(0f, 0f, -5f), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var copyGoal = new Vector3(0f, 0f, 5f);
        copy.SetDestination(copyGoal);

        Assert.True(game.RunUntil(() => agent.HasArrived && copy.HasArrived, 1200));
        Assert.True(DistanceXZ(agent.Transform.Position, goal) <= agent.StoppingDistance + 0.01f, $"original at {agent.Transform.Position}");
        Assert.True(DistanceXZ(copy.Transform.Position, copyGoal) <= copy.StoppingDistance + 0.01f, $"copy at {copy.Transform.Position}");
    }

    [Fact]
    public void An_agent_walks_around_a_solid_and_stops_within_its_stopping_distance()
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero);
        // The wall covers x from -0.5 to 0.5 and z from -6 to 6. The ground reaches z = ±10, which
        // leaves a way round of 4 units at either end.
        Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 12f));
        var agent = Agent("Soldier", new Vector3(-5f, 0f, 0f));
        var goal = new Vector3(5f, 0f, 0f);
        agent.SetDestination(goal);

        bool crossedWall = false;
        bool arrived = game.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Looked at in every frame, since the end position alone would not show a walk
            // straight through the wall's footprint.
            if (MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 6f)
                crossedWall = true;
            return agent.HasArrived;
        }, 1200);

        Assert.True(arrived);
        Assert.False(crossedWall, "the agent cut through the wall");
        Assert.True(DistanceXZ(agent.Transform.Position, goal) <= agent.StoppingDistance + 0.01f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Empty(game.Log.Lines);
        // It turned its object towards where it walked (towards +x on the far side of the wall).
        Assert.True(agent.Transform.Forward.X > 0.1f, $"forward {agent.Transform.Forward}");
    }

    [Fact]
    public void Water_is_crossed_only_once_the_bridge_object_is_activated()
    {
        using var game = GameHarness.Create();
        // The grounds cover x from -15 to -5 and from 5 to 15. The bridge is 11 long and overlaps
        // each shore by half a unit, and its top is at -0.3 + 0.3 = 0, level with both.
        Ground(new Vector3(-10f, 0f, 0f), 10f, 10f);
        Ground(new Vector3(10f, 0f, 0f), 10f, 10f);
        var bridge = Box("Bridge", new Vector3(0f, -0.3f, 0f), new Vector3(11f, 0.6f, 3f), "Ground", active: false);
        var agent = Agent("Soldier", new Vector3(-10f, 0f, 0f));
        var goal = new Vector3(10f, 0f, 0f);

        game.Step(1);
        agent.SetDestination(goal);
        game.Step(300);

        // Unreachable: waits at the near shore, without a word in the log.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The near shore is at x = -5, so the agent has to end within one unit of it.
        Assert.InRange(agent.Transform.Position.X, -6f, -5f);
        Assert.Empty(game.Log.Lines);

        bridge.GameObject.SetActive(true);
        // No new destination is given: the agent must find the opened way by itself. Distance is
        // tested instead of HasArrived, which may also hold at the end of a partial path.
        Assert.True(game.RunUntil(() => DistanceXZ(agent.Transform.Position, goal) <= agent.StoppingDistance + 0.01f, 600));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // Bridge gone again: the way back is cut.
        bridge.GameObject.SetActive(false);
        // Now the agent stands on the east side, so it should be held up at the shore at x = 5.
        agent.SetDestination(new Vector3(-10f, 0f, 0f));
        game.Step(300);
        Assert.InRange(agent.Transform.Position.X, 5f, 6f);
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// The ways to hold an agent in the middle of its walk.
    /// </summary>
    public enum Pause { Stop, ResetPath, DisableAndEnable, DeactivateAndActivate }

    [Theory]
    [InlineData(Pause.Stop)]
    [InlineData(Pause.ResetPath)]
    [InlineData(Pause.DisableAndEnable)]
    [InlineData(Pause.DeactivateAndActivate)]
    public void A_held_agent_walks_again_when_given_a_new_destination(Pause pause)
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero);
        var agent = Agent("Soldier", new Vector3(-8f, 0f, 0f), stoppingDistance: 0.1f);
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        // The goal is 16 units off, so after 30 frames at speed 5 the agent is still well on its
        // way when it is held.
        game.Step(30);

        switch (pause)
        {
            case Pause.Stop: agent.IsStopped = true; break;
            case Pause.ResetPath: agent.ResetPath(); break;
            case Pause.DisableAndEnable: agent.Enabled = false; break;
            case Pause.DeactivateAndActivate: agent.GameObject.SetActive(false); break;
        }
        var heldAt = agent.Transform.Position;
        game.Step(30);
        Assert.Equal(heldAt, agent.Transform.Position);

        // Only these two need undoing by hand. After IsStopped or ResetPath the new destination
        // alone must set the agent walking again.
        if (pause == Pause.DisableAndEnable)
            agent.Enabled = true;
        if (pause == Pause.DeactivateAndActivate)
            agent.GameObject.SetActive(true);
        var next = new Vector3(0f, 0f, 8f);
        Assert.True(agent.SetDestination(next));
        Assert.True(game.RunUntil(() => agent.HasArrived, 600));
        // The stopping distance of 0.1 plus 0.01 for rounding.
        Assert.True(DistanceXZ(agent.Transform.Position, next) <= 0.11f);
    }

    [Fact]
    public void A_disabled_agent_refuses_destinations_and_starts_from_where_it_was_moved_to()
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero);
        var agent = Agent("Player", new Vector3(-8f, 0f, 0f));
        agent.Enabled = false;
        // The return value is the only sign of the refusal.
        Assert.False(agent.SetDestination(new Vector3(8f, 0f, 0f)));

        // A respawn moves the object while the agent is off.
        agent.Transform.Position = new Vector3(0f, 0f, -8f);
        agent.Enabled = true;
        agent.SetDestination(new Vector3(0f, 0f, -4f));
        game.Step(2);

        // Two frames at speed 5 cover less than 0.2 units, so z is still near -8. An agent that
        // kept its old place would show up at x = -8 instead.
        Assert.InRange(agent.Transform.Position.Z, -8f, -7.5f);
        Assert.Equal(0f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Twenty_agents_following_one_moving_target_share_one_field()
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero, 40f, 40f);
        Box("Rock", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        var target = new GameObject("Player");
        target.Transform.Position = new Vector3(8f, 0f, 8f);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++)
        {
            // Five to a row with one unit between them: soldier 7 gets column 2 and row 1, which
            // is (-10, -11).
            var agent = Agent($"Soldier{i}", new Vector3(-12f + i % 5, 0f, -12f + i / 5), speed: 4f, stoppingDistance: 1f);
            agent.GameObject.AddComponent<Follower>().Target = target.Transform;
            agents.Add(agent);
        }

        var navigation = NavigationSystem.For(game.World);
        // The cells the target has stood in. One field per cell is enough for the whole group, so
        // their number caps the computations allowed below.
        var cells = new HashSet<long>();
        for (int frame = 0; frame < 600; frame++)
        {
            // 0.01 a frame adds up to 6 units over 600 frames, which takes the target through
            // several cells but keeps it on the ground.
            target.Transform.Position += new Vector3(0f, 0f, 0.01f);
            var p = target.Transform.Position;
            cells.Add(navigation.Grid.CellKey(p.X, p.Z));
            game.Step(1);
            // State is the agent's entry in the simulation. Checking each frame catches even a
            // short fall back to a path of its own.
            Assert.All(agents, a => Assert.True(a.State!.UsesSharedField || a.HasArrived, $"frame {frame}: {a.HasPath} {a.PathStatus} {a.Transform.Position} {navigation.Grid.WalkableCellCount}"));
        }

        Assert.Equal(0, navigation.Simulation.PathSearches);
        Assert.InRange(navigation.Simulation.FieldComputations, 1, cells.Count);
        Assert.All(agents, a => Assert.True(DistanceXZ(a.Transform.Position, target.Transform.Position) < 6f));
    }

    [Fact]
    public void Scene_settings_rebuild_the_grid_and_keep_agents_walking()
    {
        using var game = GameHarness.Create();
        Ground(Vector3.Zero);
        var agent = Agent("Soldier", new Vector3(-8f, 0f, 0f));
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        game.Step(10);

        // Added while the agent is walking. One frame is enough for the new cell size to reach the
        // grid, and the agent must arrive without being given its destination again.
        var settings = new GameObject("Navigation").AddComponent<NavigationSettings>();
        settings.CellSize = 0.25f;
        game.Step(1);

        var navigation = NavigationSystem.For(game.World);
        Assert.Equal(0.25f, navigation.Grid.CellSize);
        Assert.True(navigation.Grid.WalkableCellCount > 0);
        Assert.True(game.RunUntil(() => agent.HasArrived, 600));
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_error()
    {
        using var game = GameHarness.Create();
        var settings = new GameObject("Navigation").AddComponent<NavigationSettings>();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => settings.CellSize = 0f);
        Assert.Contains("Cell size", error.Message);
        // The refused value must not have reached the grid, which still has the default cell size.
        Assert.Equal(NavGridSettings.Default.CellSize, NavigationSystem.For(game.World).Grid.CellSize);
    }

    private sealed class Follower : Behaviour
    {
        public Transform? Target;

        /// <summary>
        /// Asks again every frame, even if the target stands still. Target must be set before the
        /// first step, as it is used without a null check.
        /// </summary>
        protected override void Update() => GetComponent<NavMeshAgent>()!.SetDestination(Target!.Position);
    }
}

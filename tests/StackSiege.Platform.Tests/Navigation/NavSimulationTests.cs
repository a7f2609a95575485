/*
 * Checks NavSimulation on its own, without game objects: a grid from NavTestWorlds, agents added
 * to it, and steps of a fixed frame time. Agents with a destination of their own search a path,
 * while those with a common one share a field, and the counters PathSearches and FieldComputations
 * show which was used and how often. Most tests set a destination, run until a condition holds and
 * check the position, often with a check in each frame too. The rest cover holding, disabling,
 * removal, separation, turning and refused input.
 */
using System.Numerics;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

public class NavSimulationTests
{
    /// <summary>
    /// Start and goal lie 10 units apart on either side of x = 0, where the wall stands in the
    /// worlds that have one.
    /// </summary>
    private static readonly Vector3 West = new(-5f, 0f, 0f);
    private static readonly Vector3 East = new(5f, 0f, 0f);

    /// <summary>
    /// Covers stopping on the spot, at a distance, from so far off that the agent may halt early,
    /// and with braking. An acceleration of 0 is the case without braking.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(0.5f, 8f)]
    public void Agent_walks_around_the_wall_and_stops_within_its_stopping_distance(float stoppingDistance, float acceleration)
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        var agent = sim.AddAgent(West);
        agent.StoppingDistance = stoppingDistance;
        agent.Acceleration = acceleration;
        agent.Speed = 4f;
        var destination = East + new Vector3(0f, 0f, 1f);
        agent.SetDestination(destination);

        float nearest = float.MaxValue;
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived, eachFrame: () =>
        {
            var p = agent.Position;
            Assert.True(grid.IsWalkable(p), $"agent stepped onto a blocked cell at {p}");
            // A second check in plain coordinates. It does not rely on the grid, so it would also
            // notice a grid that had marked the wall as walkable.
            Assert.False(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 6.5f, $"agent inside the wall's reach at {p}");
            nearest = MathF.Min(nearest, NavTestWorlds.DistanceXZ(p, destination));
        });

        // A count below 6000 means that the condition was met before the run gave up.
        Assert.True(frames < 6000, "agent never arrived");
        float left = NavTestWorlds.DistanceXZ(agent.Position, destination);
        Assert.True(left <= stoppingDistance + 1e-3f, $"stopped {left} from the destination");
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // With braking it must not have run past the stopping distance on the way in.
        if (acceleration > 0f) Assert.True(nearest >= stoppingDistance - 1e-3f);

        // Arrived agents stay put on later frames.
        var rest = agent.Position;
        sim.Step(NavTestWorlds.Frame);
        // Exact equality is intended: an arrived agent must not creep by even a rounding error.
        Assert.Equal(rest, agent.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Water_is_crossed_only_once_the_bridge_is_switched_on()
    {
        var grid = NavTestWorlds.Islands();
        var sim = new NavSimulation(grid);
        var agent = sim.AddAgent(new Vector3(-10f, 0f, 0.5f));
        agent.Speed = 5f;
        var target = new Vector3(10f, 0f, 0.5f);
        var log = new RecordingLogSink();
        // The sink belongs to the thread, so the former one is put back in the finally block.
        // Otherwise later tests on this thread would log into this recorder.
        var previousSink = Debug.ThreadSink;
        Debug.ThreadSink = log;
        try
        {
            // The soldiers' way: a new destination every frame, even while cut off.
            NavTestWorlds.RunUntil(sim, () => false, maxFrames: 300, eachFrame: () => agent.SetDestination(target));
        }
        finally
        {
            Debug.ThreadSink = previousSink;
        }

        Assert.Empty(log.Lines);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Arrived means being at the end of the path it has, even if that path is only partial.
        // The second run therefore asks for Complete as well, or it would end at once.
        Assert.True(agent.HasArrived);
        Assert.InRange(agent.Position.X, -5.5f, -5f);
        Assert.InRange(agent.Position.Z, 0f, 1f);

        // The destination is not set again after this, so the agent has to notice the changed grid
        // by itself.
        grid.SetAreaEnabled(NavTestWorlds.BridgeId, true);
        bool sawDeck = false;
        // A height of 0.2 between x = -4 and 4 is found on the bridge deck, so seeing it once
        // proves that the agent took the bridge.
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived && agent.PathStatus == NavPathStatus.Complete,
            eachFrame: () => sawDeck |= MathF.Abs(agent.Position.X) < 4f && agent.Position.Y == 0.2f);

        Assert.True(frames < 6000, "agent never crossed");
        Assert.True(sawDeck, "agent did not walk on the bridge deck");
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, target) < 1e-3f);
    }

    [Fact]
    public void Stopped_agent_holds_still_and_walks_again_on_a_new_destination()
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var agent = sim.AddAgent(West);
        agent.SetDestination(East);
        sim.Step(NavTestWorlds.Frame);
        // Stopping keeps the path, unlike ResetPath or disabling, and HasPath below stays true. A
        // new destination also lifts the stop.
        agent.IsStopped = true;
        var held = agent.Position;

        sim.Step(NavTestWorlds.Frame);
        Assert.Equal(held, agent.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        var elsewhere = new Vector3(0f, 0f, 6f);
        agent.SetDestination(elsewhere);
        Assert.False(agent.IsStopped);
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived);
        Assert.True(frames > 0 && frames < 6000);
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, elsewhere) < 1e-3f);
    }

    [Fact]
    public void Reset_path_stands_the_agent_until_its_next_destination()
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var agent = sim.AddAgent(West);
        agent.SetDestination(East);
        sim.Step(NavTestWorlds.Frame);
        agent.IsStopped = true;
        // Both holds are put on together, to show that one new destination is enough to lift them.
        agent.ResetPath();
        var held = agent.Position;

        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 30);
        Assert.Equal(held, agent.Position);
        Assert.False(agent.HasPath);
        // Without a path the remaining distance is 0, not infinity or the last value.
        Assert.Equal(0f, agent.RemainingDistance);

        agent.SetDestination(East);
        NavTestWorlds.RunUntil(sim, () => agent.HasArrived);
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, East) < 1e-3f);
    }

    [Fact]
    public void Disabled_agent_ignores_destinations_and_walks_again_once_enabled()
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var agent = sim.AddAgent(West);
        agent.SetDestination(East);
        sim.Step(NavTestWorlds.Frame);
        agent.Enabled = false;
        var held = agent.Position;

        // The path is gone as soon as the agent is disabled, with no step needed.
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(East));
        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 30);
        Assert.Equal(held, agent.Position);

        // Enabling does not bring the dropped path back, so the destination has to be given anew.
        agent.Enabled = true;
        Assert.True(agent.SetDestination(East));
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived);
        Assert.True(frames < 6000);
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, East) < 1e-3f);
    }

    [Fact]
    public void Obstacle_appearing_mid_walk_is_walked_around()
    {
        var grid = NavTestWorlds.Open();
        var sim = new NavSimulation(grid);
        var agent = sim.AddAgent(West);
        agent.SetDestination(East);
        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 20);
        // Makes sure that the agent has not yet reached the place where the obstacle, from x =
        // -0.5 to 0.5, is about to appear.
        Assert.True(agent.Position.X < -2f);

        // Goes straight into the grid without a call to Rebuild here. The walking agent must still
        // respect it from the next frame on.
        grid.AddOrUpdateObstacle(NavObstacle.Box(NavTestWorlds.WallId, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 12f)));
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived, eachFrame: () =>
            Assert.True(grid.IsWalkable(agent.Position), $"agent on a blocked cell at {agent.Position}"));

        Assert.True(frames < 6000);
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, East) < 1e-3f);
        // One search at the start and one after the obstacle appeared. More would mean that the
        // agent searches again without a reason.
        Assert.Equal(2, sim.PathSearches);
    }

    [Theory]
    [InlineData(30f, 2f)]   // off the ground altogether
    [InlineData(0f, 0.2f)]  // inside the wall
    public void Unreachable_destination_leaves_the_agent_at_the_nearest_reachable_point(float x, float z)
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        var agent = sim.AddAgent(West);
        var destination = new Vector3(x, 0f, z);
        agent.SetDestination(destination);

        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived);

        Assert.True(frames < 6000);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(grid.TryFindNearestWalkable(destination, out var nearest));
        // The agent ends at the centre of a cell or near it, not exactly at the nearest point,
        // hence the allowance of one unit.
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, nearest) < 1f, $"stopped at {agent.Position}, nearest is {nearest}");
    }

    [Fact]
    public void Agent_starting_off_the_grid_walks_onto_it_and_arrives()
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        // The origin lies inside the wall, so the agent has no walkable cell to start from and
        // must first get out to one.
        var agent = sim.AddAgent(new Vector3(0f, 0f, 0f));
        agent.SetDestination(East);

        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived);

        Assert.True(frames < 6000);
        Assert.True(NavTestWorlds.DistanceXZ(agent.Position, East) < 1e-3f);
    }

    [Fact]
    public void Fifty_agents_to_one_target_share_one_field_until_it_moves_to_another_cell()
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        var agents = new List<NavAgentState>();
        for (int i = 0; i < 50; i++)
        {
            // Five columns by ten rows: agent 7 has column 2 and row 1, so it starts at (-6,
            // -6.3). All of them begin west of the wall.
            var a = sim.AddAgent(new Vector3(-9f + (i % 5) * 1.5f, 0f, -8f + (i / 5) * 1.7f));
            a.StoppingDistance = 0.5f;
            a.Speed = 5f;
            agents.Add(a);
        }

        var target = new Vector3(6.1f, 0f, 0.1f);
        int frames = NavTestWorlds.RunUntil(sim, () => agents.TrueForAll(a => a.HasArrived), eachFrame: () =>
        {
            foreach (var a in agents)
            {
                // The same destination is given again in each frame, and that alone must not cause
                // a new field.
                a.SetDestination(target);
                Assert.True(grid.IsWalkable(a.Position), $"agent on a blocked cell at {a.Position}");
            }
        });

        Assert.True(frames < 6000, "the squad never gathered");
        Assert.Equal(1, sim.FieldComputations);
        // With a shared field none of the fifty needs a search of its own.
        Assert.Equal(0, sim.PathSearches);
        foreach (var a in agents)
            Assert.True(NavTestWorlds.DistanceXZ(a.Position, target) <= 0.5f + 1e-3f);

        // A move inside the same cell keeps the field; a move to another cell starts one more.
        foreach (var a in agents) a.SetDestination(target + new Vector3(0.1f, 0f, 0.1f));
        sim.Step(NavTestWorlds.Frame);
        Assert.Equal(1, sim.FieldComputations);
        // The new goal is (3.1, 5.1), far enough from the old one to lie in another cell.
        foreach (var a in agents) a.SetDestination(target + new Vector3(-3f, 0f, 5f));
        sim.Step(NavTestWorlds.Frame);
        Assert.Equal(2, sim.FieldComputations);
        Assert.True(agents.TrueForAll(a => a.UsesSharedField));
    }

    /// <summary>
    /// Two agents with a radius of 0.5 each should stay 0.5 + 0.5 = 1 apart, which is the second
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)] // without a radius they may stand on one spot, as before
    public void Agents_that_keep_apart_spread_round_their_common_goal_and_stay_on_walkable_cells(float radius, float apart)
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        var agents = new List<NavAgentState>();
        for (int i = 0; i < 4; i++)
        {
            // The four start in a line at z = -3, -1, 1 and 3, so they are apart at first and only
            // crowd together at the goal.
            var a = sim.AddAgent(new Vector3(-8f, 0f, -3f + 2f * i));
            a.Speed = 5f;
            a.SeparationRadius = radius;
            agents.Add(a);
        }
        // A standing one too: the crowd pushes it aside rather than walking into it.
        var standing = sim.AddAgent(East);
        // It has no destination and stands right on the common goal, where it would block the
        // others if it could not be pushed.
        standing.SeparationRadius = radius;

        // Runs a fixed 600 frames instead of waiting for arrival, so the crowd has time to settle
        // and is judged at rest.
        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 600, eachFrame: () =>
        {
            foreach (var a in agents)
            {
                a.SetDestination(East);
                Assert.True(grid.IsWalkable(a.Position), $"agent on a blocked cell at {a.Position}");
            }
        });

        agents.Add(standing);
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
        {
            // Starting at i + 1 takes each pair once: five agents make ten pairs.
            for (int j = i + 1; j < agents.Count; j++)
                closest = MathF.Min(closest, NavTestWorlds.DistanceXZ(agents[i].Position, agents[j].Position));
        }
        // With a radius the closest pair must keep its distance, less 0.05 for what is left of the
        // pushing. Without one, some pair must have come together, which shows that the radius
        // causes the spreading.
        if (radius > 0f)
            Assert.True(closest >= apart - 0.05f, $"two agents only {closest} apart");
        else
            Assert.True(closest < 0.1f, $"without a radius the closest two are {closest} apart");
        // Keeping apart must not drive anyone off: all of them still end near the goal.
        Assert.All(agents, a => Assert.True(NavTestWorlds.DistanceXZ(a.Position, East) < 2.5f, $"agent left at {a.Position}"));
    }

    [Fact]
    public void Agent_moves_between_its_own_path_and_a_shared_field_as_others_join_and_leave()
    {
        var grid = NavTestWorlds.Wall();
        var sim = new NavSimulation(grid);
        var solo = sim.AddAgent(West);
        solo.SetDestination(East);
        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 40);
        // An agent alone with its destination uses a path of its own, which costs the one search
        // counted here.
        Assert.False(solo.UsesSharedField);
        Assert.Equal(1, sim.PathSearches);

        var buddy = sim.AddAgent(new Vector3(-5f, 0f, -3f));
        buddy.SetDestination(East);
        NavTestWorlds.RunUntil(sim, () => false, maxFrames: 40, eachFrame: () =>
            Assert.True(grid.IsWalkable(solo.Position), $"agent on a blocked cell at {solo.Position}"));
        // The second agent with the same destination moves the first one over to a field in the
        // middle of its walk.
        Assert.True(solo.UsesSharedField);
        Assert.Equal(1, sim.FieldComputations);

        // Leaves the first agent alone with its destination again. It goes back to a path of its
        // own, which brings the searches to two.
        sim.RemoveAgent(buddy);
        int frames = NavTestWorlds.RunUntil(sim, () => solo.HasArrived, eachFrame: () =>
            Assert.True(grid.IsWalkable(solo.Position), $"agent on a blocked cell at {solo.Position}"));
        Assert.True(frames < 6000);
        Assert.False(solo.UsesSharedField);
        Assert.Equal(2, sim.PathSearches);
        Assert.True(NavTestWorlds.DistanceXZ(solo.Position, East) < 1e-3f);
    }

    [Fact]
    public void Squad_cut_off_from_its_target_shares_one_field_to_the_nearest_point()
    {
        var grid = NavTestWorlds.Islands();
        var sim = new NavSimulation(grid);
        var agents = new List<NavAgentState>();
        // Ten agents in a row from x = -13 to -8.5, on the western island. Their target is on the
        // other one, with the bridge switched off.
        for (int i = 0; i < 10; i++) agents.Add(sim.AddAgent(new Vector3(-13f + i * 0.5f, 0f, -3f)));
        foreach (var a in agents) a.SetDestination(new Vector3(10f, 0f, 0f));

        NavTestWorlds.RunUntil(sim, () => agents.TrueForAll(a => a.HasArrived));

        // An unreachable target must not cost a field per agent, nor a new one per frame while
        // they wait at the shore.
        Assert.Equal(1, sim.FieldComputations);
        foreach (var a in agents)
        {
            Assert.Equal(NavPathStatus.Partial, a.PathStatus);
            Assert.InRange(a.Position.X, -5.5f, -5f);
        }
    }

    [Fact]
    public void Facing_turns_toward_the_walk_at_the_angular_speed()
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var agent = sim.AddAgent(Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.Speed = 4f;
        agent.SetDestination(new Vector3(5f, 0f, 0f));

        // One long step instead of many frames, so that the turn can be worked out by hand.
        sim.Step(0.5f);

        // Full speed in the very first step: the velocity does not wait for the facing to turn
        // round.
        Assert.Equal(4f, agent.Velocity.Length(), 3);
        // Half a second at 90 degrees per second: 45 degrees from +z toward +x.
        Assert.Equal(MathF.Sqrt(0.5f), agent.Facing.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), agent.Facing.Z, 3);
    }

    [Fact]
    public void Bad_settings_and_removed_agents_are_handled_plainly()
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var agent = sim.AddAgent(Vector3.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.StoppingDistance = float.NaN);
        // Assert.Throws wants this exact type, so ArgumentOutOfRangeException, though derived from
        // it, would fail here.
        Assert.Throws<ArgumentException>(() => agent.SetDestination(new Vector3(float.PositiveInfinity, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.Step(-0.1f));
        // The refused -1 has not replaced the starting speed of 3.5.
        Assert.Equal(3.5f, agent.Speed);

        Assert.True(sim.RemoveAgent(agent));
        // Removing twice is allowed and reported by false. An agent that is no longer in the
        // simulation also answers a destination with false instead of throwing.
        Assert.False(sim.RemoveAgent(agent));
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.Equal(0, sim.AgentCount);
    }
}

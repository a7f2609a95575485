using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

public class NavArrivalTests
{
    // Start distances that are no whole number of steps, so the last step must be cut short: an agent that
    // ran on past its stopping distance fails the lower bound, one that stopped early the upper.
    [Theory]
    [InlineData(7.3f, 0f, 4f, 0f)]
    [InlineData(7.3f, 1.5f, 4f, 0f)]
    [InlineData(9.77f, 2.25f, 3.3f, 0f)]
    [InlineData(6.41f, 0.5f, 5f, 8f)]
    public void Agent_on_open_ground_stops_at_its_stopping_distance_neither_short_nor_past(
        float startDistance, float stoppingDistance, float speed, float acceleration)
    {
        var sim = new NavSimulation(NavTestWorlds.Open());
        var start = new Vector3(-startDistance / 2f, 0f, 0.3f);
        var destination = new Vector3(startDistance / 2f, 0f, 0.3f);
        var agent = sim.AddAgent(start);
        agent.Speed = speed;
        agent.Acceleration = acceleration;
        agent.StoppingDistance = stoppingDistance;
        agent.SetDestination(destination);

        float nearest = float.MaxValue;
        int frames = NavTestWorlds.RunUntil(sim, () => agent.HasArrived,
            eachFrame: () => nearest = MathF.Min(nearest, NavTestWorlds.DistanceXZ(agent.Position, destination)));

        Assert.True(frames < 6000, "agent never arrived");
        float left = NavTestWorlds.DistanceXZ(agent.Position, destination);
        Assert.InRange(left, stoppingDistance - 1e-3f, stoppingDistance + 1e-3f);
        Assert.True(nearest >= stoppingDistance - 1e-3f, $"came within {nearest} on the way in");
    }
}

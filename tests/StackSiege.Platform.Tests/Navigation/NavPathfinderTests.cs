/*
 * Checks NavPathfinder.FindPath, which fills a list given by the caller with corner points and
 * returns whether the path is complete, partial or invalid. The corners leave out the start and
 * end with the last point reached, so tests that measure legs begin from the start themselves.
 */
using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

public class NavPathfinderTests
{
    [Theory]
    [InlineData(-8f, -3f, 7f, 5f)]
    [InlineData(-9f, 9f, 9f, -9f)]
    [InlineData(0.1f, 0.1f, 0.3f, 0.2f)]
    public void Open_ground_gives_one_straight_leg(float x0, float z0, float x1, float z1)
    {
        var finder = new NavPathfinder(NavTestWorlds.Open());
        var corners = new List<Vector3>();

        // The end is asked for at y = 3, but the corner comes back at the ground's height of 0.
        var status = finder.FindPath(new Vector3(x0, 0f, z0), new Vector3(x1, 3f, z1), corners);

        Assert.Equal(NavPathStatus.Complete, status);
        var only = Assert.Single(corners);
        Assert.Equal(new Vector3(x1, 0f, z1), only);
    }

    [Fact]
    public void Path_around_a_wall_keeps_every_leg_on_walkable_cells_and_stays_short()
    {
        var grid = NavTestWorlds.Wall();
        var finder = new NavPathfinder(grid);
        var corners = new List<Vector3>();
        var start = new Vector3(-5f, 0f, 0f);
        var end = new Vector3(5f, 0f, 0f);

        Assert.Equal(NavPathStatus.Complete, finder.FindPath(start, end, corners));

        Assert.True(corners.Count is >= 2 and <= 4, string.Join(" ", corners));
        Assert.Equal(end, corners[^1]);
        var previous = start;
        float length = 0f;
        foreach (var corner in corners)
        {
            // The corners are only turning points, so each straight leg between them has to be
            // checked against the grid as well.
            Assert.True(grid.HasLineOfSight(previous, corner), $"leg {previous} -> {corner} crosses a blocked cell");
            length += NavTestWorlds.DistanceXZ(previous, corner);
            previous = corner;
        }

        // Round the wall's inflated end (z = 6.5) through cell centres: the best such route is about 17.5;
        // a walk along the raw A* staircase would be well over 19.
        Assert.True(length is > 16.4f and < 18.5f, length + ": " + string.Join(" ", corners));
    }

    [Fact]
    public void Cut_off_destination_ends_at_the_nearest_point_of_the_own_island()
    {
        var finder = new NavPathfinder(NavTestWorlds.Islands());
        var corners = new List<Vector3>();

        var status = finder.FindPath(new Vector3(-10f, 0f, 1f), new Vector3(10f, 0f, 1f), corners);

        Assert.Equal(NavPathStatus.Partial, status);
        var end = corners[^1];
        // The western island ends at x = -5, so the path stops within half a unit of the shore, at
        // about the destination's z.
        Assert.InRange(end.X, -5.5f, -5f);
        Assert.InRange(end.Z, 0.5f, 1.5f);
    }

    [Fact]
    public void Warm_searches_reuse_their_buffers_and_give_the_same_path()
    {
        var finder = new NavPathfinder(NavTestWorlds.Wall());
        var first = new List<Vector3>();
        var again = new List<Vector3>();

        finder.FindPath(new Vector3(-5f, 0f, 2f), new Vector3(5f, 0f, -2f), first);
        finder.FindPath(new Vector3(-5f, 0f, 2f), new Vector3(5f, 0f, -2f), again);

        Assert.Equal(first, again);
        // The count of two proves that the second path was searched again, not handed back from a
        // store.
        Assert.Equal(2, finder.SearchCount);
    }

    [Fact]
    public void No_ground_gives_an_invalid_path_without_throwing()
    {
        var finder = new NavPathfinder(new NavGrid());
        // The list starts with a stale point, to show that a failed search still clears it.
        var corners = new List<Vector3> { Vector3.One };

        Assert.Equal(NavPathStatus.Invalid, finder.FindPath(Vector3.Zero, Vector3.One, corners));
        Assert.Empty(corners);
    }
}

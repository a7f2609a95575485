/*
 * Checks NavGrid by itself, without agents: which cells areas and obstacles make walkable, how
 * cells join into regions, and what the line and nearest-point queries answer. A test adds areas
 * and obstacles, calls EnsureBuilt to apply them, and only then queries the grid. Heights and
 * regions come from the areas, while obstacles only take cells away. The last test compares
 * OpenRadius with LineWalkable on random cells, because the radius serves as a shortcut for that
 * walk.
 */
using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

public class NavGridTests
{
    [Theory]
    // A 10 x 2 strip turned 90 degrees runs along x, 45 degrees along the diagonal.
    [InlineData(90f, 4.5f, 0f, true)]
    [InlineData(90f, 0f, 4.5f, false)]
    [InlineData(0f, 0f, 4.5f, true)]
    [InlineData(0f, 4.5f, 0f, false)]
    [InlineData(45f, 3f, 3f, true)]
    [InlineData(45f, -3f, 3f, false)]
    public void Oriented_area_covers_the_cells_under_it(float yaw, float x, float z, bool walkable)
    {
        var grid = new NavGrid();
        // The area takes half extents, so (1, 5) is 2 wide and 10 long. At 45 degrees the point
        // (3, 3) lies 4.24 along the strip, inside 5, while (-3, 3) lies 4.24 to its side, outside
        // 1.
        grid.AddOrUpdateArea(new NavArea(1, new Vector3(0f, 2f, 0f), new Vector2(1f, 5f), yaw));
        grid.EnsureBuilt();

        // The probe is at y = 0 and the area at y = 2, so the answer here depends on x and z only.
        Assert.Equal(walkable, grid.IsWalkable(new Vector3(x, 0f, z)));
        if (walkable)
        {
            Assert.True(grid.TryGetHeight(new Vector3(x, 0f, z), out float h));
            Assert.Equal(2f, h);
        }
    }

    [Theory]
    // Box obstacle 2 x 2 at the origin, inflated by the 0.5 agent radius; vertical span decides whether it blocks.
    [InlineData(0f, 2f, 0f, false)]      // tall box: its centre is blocked
    [InlineData(0f, 2f, 1.3f, false)]    // within the radius of its face
    [InlineData(0f, 2f, 1.8f, true)]     // beyond the radius
    [InlineData(0f, 0.3f, 0f, true)]     // a slab below the step height is walked over
    [InlineData(2.5f, 4f, 0f, true)]     // a beam above the agent's head is walked under
    [InlineData(1.5f, 4f, 0f, false)]    // a beam low enough to hit the agent
    public void Obstacle_blocks_cells_within_agent_radius_and_body_height(float minY, float maxY, float x, bool walkable)
    {
        var grid = NavTestWorlds.Open();
        // The constructor takes half extents, so the faces are at 1 and the blocked zone ends at
        // 1.5: x = 1.3 is blocked and 1.8 is free.
        grid.AddOrUpdateObstacle(new NavObstacle(7, NavObstacleShape.Box, Vector3.Zero, new Vector2(1f, 1f), 0f, 0f, minY, maxY));
        grid.EnsureBuilt();

        Assert.Equal(walkable, grid.IsWalkable(new Vector3(x, 0f, 0.1f)));
    }

    [Fact]
    public void Circle_obstacle_is_inflated_by_the_agent_radius()
    {
        var grid = NavTestWorlds.Open();
        grid.AddOrUpdateObstacle(NavObstacle.Circle(5, new Vector3(0f, 1f, 0f), 1f, 2f));
        grid.EnsureBuilt();

        Assert.False(grid.IsWalkable(new Vector3(1.2f, 0f, 0.1f)));
        Assert.True(grid.IsWalkable(new Vector3(1.8f, 0f, 0.1f)));
        // This point is 1.84 from the centre, beyond 1 + 0.5. A square of half side 1.5 would have
        // blocked it, so the probe shows that the zone is round.
        Assert.True(grid.IsWalkable(new Vector3(1.3f, 0f, 1.3f)));
    }

    [Fact]
    public void Toggling_the_bridge_joins_the_islands_and_bumps_the_version_once_per_rebuild()
    {
        var grid = NavTestWorlds.Islands();
        var west = new Vector3(-10f, 0f, 0f);
        var east = new Vector3(10f, 0f, 0f);
        grid.EnsureBuilt();
        int width = grid.Width, version = grid.Version;
        Assert.Equal(2, grid.RegionCount);
        Assert.False(grid.AreConnected(west, east));
        // Returns false when nothing has changed since the last build.
        Assert.False(grid.EnsureBuilt());

        Assert.True(grid.SetAreaEnabled(NavTestWorlds.BridgeId, true));
        // The result says that the id is known, not that the state changed. Two calls before one
        // build still raise the version by one.
        Assert.True(grid.SetAreaEnabled(NavTestWorlds.BridgeId, true));
        Assert.True(grid.EnsureBuilt());
        Assert.Equal(version + 1, grid.Version);
        Assert.Equal(1, grid.RegionCount);
        Assert.True(grid.AreConnected(west, east));
        Assert.True(grid.TryGetHeight(Vector3.Zero, out float deck));
        Assert.Equal(0.2f, deck);
        // The bridge was known while off, so no cell moved.
        Assert.Equal(width, grid.Width);

        Assert.True(grid.SetAreaEnabled(NavTestWorlds.BridgeId, false));
        grid.EnsureBuilt();
        Assert.False(grid.AreConnected(west, east));
        Assert.False(grid.SetAreaEnabled(999, true));
        Assert.False(grid.RemoveObstacle(999));
    }

    [Fact]
    public void A_step_higher_than_the_step_height_separates_regions()
    {
        var grid = new NavGrid();
        // The areas meet at x = 0 with heights 0 and 1, so there is no gap between them and only
        // the step can part them.
        grid.AddOrUpdateArea(new NavArea(1, new Vector3(-5f, 0f, 0f), new Vector2(5f, 5f)));
        grid.AddOrUpdateArea(new NavArea(2, new Vector3(5f, 1f, 0f), new Vector2(5f, 5f)));
        grid.EnsureBuilt();

        Assert.Equal(2, grid.RegionCount);
        Assert.False(grid.HasLineOfSight(new Vector3(-2f, 0f, 0f), new Vector3(2f, 1f, 0f)));
    }

    [Fact]
    public void Line_of_sight_never_squeezes_between_diagonal_blocks()
    {
        // Cells of size 1 and a zero radius make each block cover exactly one cell, leaving just
        // the shared corner to test.
        var grid = new NavGrid(new NavGridSettings(CellSize: 1f, AgentRadius: 0f));
        grid.AddOrUpdateArea(new NavArea(1, new Vector3(5f, 0f, 5f), new Vector2(5f, 5f)));
        // Two blocks touching only at the corner (5, 5).
        grid.AddOrUpdateObstacle(NavObstacle.Box(1, new Vector3(4.5f, 1f, 5.5f), new Vector3(1f, 2f, 1f)));
        // NavObstacle.Box takes full sizes, unlike the constructor: this one covers x from 5 to 6
        // and z from 4 to 5.
        grid.AddOrUpdateObstacle(NavObstacle.Box(2, new Vector3(5.5f, 1f, 4.5f), new Vector3(1f, 2f, 1f)));
        grid.EnsureBuilt();

        // The line runs exactly through (5, 5). The second line, in the free column at x = 3.5,
        // shows that sight works elsewhere on this grid.
        Assert.False(grid.HasLineOfSight(new Vector3(3.5f, 0f, 3.5f), new Vector3(6.5f, 0f, 6.5f)));
        Assert.True(grid.HasLineOfSight(new Vector3(3.5f, 0f, 6.5f), new Vector3(3.5f, 0f, 8.5f)));
    }

    [Fact]
    public void Nearest_walkable_point_of_a_point_off_the_grid_is_on_the_edge()
    {
        var grid = NavTestWorlds.Open();
        grid.EnsureBuilt();

        // The result takes its height from the ground (0), not from the query point (5).
        Assert.True(grid.TryFindNearestWalkable(new Vector3(30f, 5f, 2f), out var nearest));
        Assert.InRange(nearest.X, 9.5f, 10f);
        Assert.InRange(nearest.Z, 1.5f, 2.5f);
        Assert.Equal(0f, nearest.Y);

        // A grid without areas can be built; it has no walkable cell, so the search returns false.
        var empty = new NavGrid();
        empty.EnsureBuilt();
        Assert.False(empty.TryFindNearestWalkable(Vector3.Zero, out _));
        Assert.False(empty.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void Bad_inputs_are_refused_with_a_clear_error()
    {
        var grid = new NavGrid();
        Assert.Throws<ArgumentException>(() => grid.AddOrUpdateArea(new NavArea(1, new Vector3(float.NaN, 0f, 0f), Vector2.One)));
        Assert.Throws<ArgumentException>(() => grid.AddOrUpdateArea(new NavArea(1, Vector3.Zero, new Vector2(-1f, 1f))));
        Assert.Throws<ArgumentException>(() => grid.AddOrUpdateObstacle(NavObstacle.Circle(1, Vector3.Zero, -1f, 2f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavGrid(new NavGridSettings(CellSize: 0f)));
        // Refused input must leave nothing behind in the grid.
        Assert.Equal(0, grid.AreaCount);
        Assert.Equal(0, grid.ObstacleCount);
    }

    /// <summary>
    /// Walkers skip the walk of a sight line that stays inside the open square around their cell. Checked
    /// here against the walk itself, from random points of random cells to random points of cells within
    /// and just outside that square, on a grid with rocks, a turned wall and a hole.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_line_inside_the_open_square_around_a_cell_is_walkable(int seed)
    {
        var grid = new NavGrid();
        grid.AddOrUpdateArea(new NavArea(1, new Vector3(0f, 0f, 0f), new Vector2(15f, 10f)));
        grid.AddOrUpdateObstacle(NavObstacle.Box(2, new Vector3(3f, 1f, 2f), new Vector3(4f, 2f, 1f), 30f));
        grid.AddOrUpdateObstacle(NavObstacle.Circle(3, new Vector3(-6f, 1f, -3f), 1.5f, 2f));
        grid.AddOrUpdateArea(new NavArea(4, new Vector3(8f, 0f, -6f), new Vector2(1.5f, 1.5f)), enabled: true);
        grid.AddOrUpdateObstacle(NavObstacle.Box(5, new Vector3(-2f, 1f, 6f), new Vector3(1f, 2f, 6f), 0f));
        grid.EnsureBuilt();
        var random = new Random(seed);
        int open = 0, checkedLines = 0;

        for (int n = 0; n < 3000; n++)
        {
            int cell = random.Next(grid.CellCount);
            int r = grid.OpenRadius(cell);
            // A negative radius means that the cell itself is blocked or lacks at least one of its
            // eight links.
            if (r < 0)
            {
                Assert.False(grid.IsCellWalkable(cell) && grid.LinksOf(cell) == 0xFF);
                continue;
            }

            open++;
            // Cells are numbered row by row as i + j * Width: with a width of 60, cell 125 is i =
            // 5, j = 2.
            int i = cell % grid.Width, j = cell / grid.Width;
            for (int k = 0; k < 4; k++)
            {
                // The upper bound of Next is exclusive, hence r + 1; a radius of 2 gives offsets
                // from -2 to 2. Clamping keeps the target cell on the grid.
                int ti = Math.Clamp(i + random.Next(-r, r + 1), 0, grid.Width - 1);
                int tj = Math.Clamp(j + random.Next(-r, r + 1), 0, grid.Depth - 1);
                // Points fall between 5% and 95% of the cell, so rounding cannot push them into a
                // neighbour. Origin is two-dimensional, and its Y holds the world z.
                float ax = grid.Origin.X + (i + 0.05f + 0.9f * random.NextSingle()) * grid.CellSize;
                float az = grid.Origin.Y + (j + 0.05f + 0.9f * random.NextSingle()) * grid.CellSize;
                float bx = grid.Origin.X + (ti + 0.05f + 0.9f * random.NextSingle()) * grid.CellSize;
                float bz = grid.Origin.Y + (tj + 0.05f + 0.9f * random.NextSingle()) * grid.CellSize;
                Assert.True(grid.LineWalkable(cell, ax, az, bx, bz), $"cell ({i}, {j}) radius {r} to ({ti}, {tj})");
                checkedLines++;
            }

            // One step further out some cell is not open all round, else the radius would be larger.
            bool blocked = false;
            for (int di = -r - 1; di <= r + 1 && !blocked; di++)
            {
                for (int dj = -r - 1; dj <= r + 1 && !blocked; dj++)
                {
                    int ci = i + di, cj = j + dj;
                    // The bounds are tested first, so an index outside the grid never reaches the
                    // cell lookups. Leaving the grid counts as blocked.
                    blocked = ci < 0 || cj < 0 || ci >= grid.Width || cj >= grid.Depth
                        || !grid.IsCellWalkable(ci + cj * grid.Width) || grid.LinksOf(ci + cj * grid.Width) != 0xFF;
                }
            }

            Assert.True(blocked, $"cell ({i}, {j}) has more room than radius {r}");
        }

        // Guards against a run that passes because hardly any cell was open. Every open cell adds
        // four lines, so 1001 cells already give 4004.
        Assert.True(open > 1000 && checkedLines > 4000, $"{open} open cells, {checkedLines} lines");
    }
}

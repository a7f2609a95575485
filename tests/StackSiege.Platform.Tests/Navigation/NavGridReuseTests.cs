/*
 * Checks that a grid which may take over the cells of an earlier one with the same shapes is equal
 * to one built by itself. One random but repeatable level is built several times under different
 * ids, with and without one obstacle moved, and the grids are compared cell by cell. The last part
 * switches an area on and off in a finished grid, so that it must return to its first state.
 */
using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

/// <summary>A grid built from the same shapes as an earlier one may take its cells: it must be the grid a build of its own gives.</summary>
public class NavGridReuseTests
{
    [Fact]
    public void Grids_of_the_same_shapes_under_other_ids_agree_cell_by_cell_and_a_changed_shape_is_built_anew()
    {
        // A random level: two grounds at different heights, a bridge switched off, boxes and pillars on them.
        var random = new Random(11);
        // The ids of 0 are placeholders, here and in the obstacles. Build replaces them on copies,
        // so the lists can serve each build unchanged.
        var areas = new List<(NavArea Area, bool Enabled)>
        {
            (new NavArea(0, new Vector3(0f, 0f, 0f), new Vector2(20f, 12f)), true),
            (new NavArea(0, new Vector3(24f, 0.3f, 2f), new Vector2(6f, 6f), 30f), true),
            (new NavArea(0, new Vector3(12f, 0.1f, 18f), new Vector2(2f, 8f)), false),
        };
        var obstacles = new List<NavObstacle>();
        // The fixed seed gives the same level in each run. Every third obstacle is a circle: 14
        // circles and 26 boxes.
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3((float)random.NextDouble() * 40f - 20f, 1f, (float)random.NextDouble() * 24f - 12f);
            obstacles.Add(i % 3 == 0
                ? NavObstacle.Circle(0, at, 0.3f + (float)random.NextDouble(), 2f)
                : NavObstacle.Box(0, at, new Vector3(0.5f + (float)random.NextDouble() * 2f, 2f, 0.5f + (float)random.NextDouble() * 2f), (float)random.NextDouble() * 90f));
        }

        // Ids run on from firstId, areas first, so the bridge as third area gets firstId + 2,
        // which is 5002 for the second grid. The default of -1 matches no obstacle and changes
        // nothing.
        NavGrid Build(int firstId, int changed = -1)
        {
            var grid = new NavGrid();
            int id = firstId;
            foreach (var (area, enabled) in areas)
                grid.AddOrUpdateArea(area with { Id = id++ }, enabled);
            for (int i = 0; i < obstacles.Count; i++)
            {
                var obstacle = obstacles[i] with { Id = id++ };
                grid.AddOrUpdateObstacle(i == changed ? obstacle with { Center = obstacle.Center + new Vector3(3f, 0f, 0f) } : obstacle);
            }
            grid.Rebuild();
            return grid;
        }

        var first = Build(100);
        var again = Build(5000);
        var moved = Build(9000, changed: 7);
        // Uses the ids of the first grid with the shapes of the third. A reuse that went by ids
        // would hand back the wrong cells here.
        var movedAgain = Build(100, changed: 7);

        AssertSameCells(first, again);
        AssertSameCells(moved, movedAgain);
        // Taken-over cells still count as one rebuild.
        Assert.Equal(1, again.Version);
        bool differs = false;
        for (int cell = 0; cell < first.CellCount; cell++)
            differs |= first.LinksOf(cell) != moved.LinksOf(cell);
        Assert.True(differs, "moving an obstacle changed no cell");

        // Switching the bridge on rebuilds with other inputs; switching it off again gives the first grid back.
        Assert.True(again.SetAreaEnabled(5002, true));
        again.Rebuild();
        Assert.Equal(first.CellCount, again.CellCount);
        Assert.True(again.WalkableCellCount > first.WalkableCellCount);
        Assert.True(again.SetAreaEnabled(5002, false));
        again.Rebuild();
        AssertSameCells(first, again);
    }

    private static void AssertSameCells(NavGrid expected, NavGrid actual)
    {
        Assert.Equal((expected.Width, expected.Depth, expected.Origin), (actual.Width, actual.Depth, actual.Origin));
        Assert.Equal((expected.RegionCount, expected.WalkableCellCount), (actual.RegionCount, actual.WalkableCellCount));
        for (int cell = 0; cell < expected.CellCount; cell++)
        {
            Assert.Equal(expected.LinksOf(cell), actual.LinksOf(cell));
            Assert.Equal(expected.RegionOf(cell), actual.RegionOf(cell));
            var centre = expected.CellCenter(cell);
            // The out values are compared even where both grids report no height, so they must
            // match there too.
            Assert.Equal(expected.TryGetHeight(centre, out float h1), actual.TryGetHeight(centre, out float h2));
            Assert.Equal(h1, h2);
        }
    }
}

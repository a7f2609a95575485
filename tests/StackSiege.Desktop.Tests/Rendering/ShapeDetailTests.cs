/*
 * Checks that larger shapes get finer levels, where level 0 is the finest, and that the coarser
 * ones still look round.
 */
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class ShapeDetailTests
{
    [Fact]
    public void Detail_falls_with_size_on_screen_and_never_strays_a_pixel_from_the_circle()
    {
        Assert.Equal(UnitShapes.Levels - 1, UnitShapes.LevelFor(1));
        Assert.Equal(0, UnitShapes.LevelFor(500));
        var previous = UnitShapes.Levels - 1;
        for (var pixels = 0.5f; pixels < 200; pixels *= 1.1f)
        {
            var level = UnitShapes.LevelFor(pixels);
            Assert.True(level <= previous, $"{pixels} px took level {level} after {previous}");
            var sides = UnitShapes.Details[level];
            if (level > 0)
            {
                // A side's middle lies r(1 - cos(π/n)) inside the circle: 100 px with 24 sides
                // gives 0.86 px. Level 0 is exempt, having nothing finer above it.
                Assert.True(pixels * (1 - MathF.Cos(MathF.PI / sides)) <= 1f, $"{pixels} px with {sides} sides");
            }

            previous = level;
        }
    }
}

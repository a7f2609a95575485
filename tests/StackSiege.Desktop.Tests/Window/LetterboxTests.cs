/*
 * Tests how a render image is fitted into a window of another shape, centred with bars, and how
 * points are mapped between the two.
 */
using System.Numerics;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)] // same size: no bars
    [InlineData(1280, 720, 1920, 1080, 0, 0, 1920, 1080)] // scaled up, same aspect
    [InlineData(1280, 720, 1000, 1000, 0, 218.75, 1000, 562.5)] // bars top and bottom
    [InlineData(640, 480, 1280, 720, 160, 0, 960, 720)] // bars left and right
    [InlineData(1920, 1080, 1280, 720, 0, 0, 1280, 720)] // scaled down
    public void Fits_inside_the_window_keeping_aspect(int rw, int rh, int ww, int wh, float x, float y, float w, float h)
    {
        // For 1280x720 in 1000x1000 the smaller ratio wins, 1000 / 1280 = 0.78125. The height
        // becomes 562.5, and half of the remaining 437.5 gives y = 218.75.
        var box = Letterbox.Fit(rw, rh, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Maps_window_points_to_render_pixels_and_back()
    {
        var box = Letterbox.Fit(640, 480, 1280, 720);
        // The scale is 1.5, so the image is 960 wide and starts after a 160 pixel bar.
        Assert.Equal(new Vector2(0, 0), box.ToRender(new Vector2(160, 0)));
        Assert.Equal(new Vector2(640, 480), box.ToRender(new Vector2(1120, 720)));
        var point = new Vector2(123.5f, 321.25f);
        Assert.Equal(point, box.ToRender(box.ToWindow(point)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1280, 0)]
    public void A_minimised_window_gives_no_nan(int ww, int wh)
    {
        var box = Letterbox.Fit(1280, 720, ww, wh);
        // An empty window gives a scale of zero, which must not be divided by.
        var mapped = box.ToRender(new Vector2(10, 10));
        Assert.False(float.IsNaN(mapped.X) || float.IsInfinity(mapped.X) || float.IsNaN(mapped.Y));
    }
}

/*
 * Loads a PNG into a managed pixel array and answers questions about its colours, so tests can
 * judge a screenshot without comparing it to a stored image. Load is the way in; the other methods
 * only read the array it copied.
 */
using Raylib_cs;

namespace StackSiege.Desktop.Tests.Window;

/// <summary>Pixel facts about a PNG, read with raylib's image loader (no window needed).</summary>
internal sealed class PngStats
{
    private readonly Color[] _pixels;

    private PngStats(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe PngStats Load(string path)
    {
        var image = Raylib.LoadImage(path);
        // raylib reports a failed load through a null data pointer, not an exception.
        Assert.True(image.Data != null, $"could not read {path}");
        try
        {
            // This is a second unmanaged buffer beside the image, so each has its own finally
            // block.
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // Copied to managed memory because the buffer is freed before the caller sees the
                // result.
                var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray();
                return new PngStats(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pixels are stored row by row from the top left.
    /// </summary>
    public Color At(int x, int y) => _pixels[y * Width + x];

    public int DistinctColors()
    {
        var set = new HashSet<int>();
        foreach (var p in _pixels)
        {
            // Packs red, green and blue into one integer; alpha is left out, so it does not add
            // colours.
            set.Add(p.R << 16 | p.G << 8 | p.B);
        }

        return set.Count;
    }

    /// <summary>Centre of the pixels that pass the test, or null when none do.</summary>
    public (double X, double Y)? Centroid(Func<Color, bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (match(_pixels[y * Width + x]))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        // With no match the division would be 0 / 0, so null is returned instead.
        return n == 0 ? null : (sx / n, sy / n);
    }
}

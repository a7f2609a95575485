/*
 * Decodes a PNG file into a flat array of channel bytes and answers questions about its colours.
 * Read walks the chunks, takes size and channel count from IHDR, joins and inflates the IDAT data,
 * and passes it to Unfilter, which rebuilds the rows with the help of Paeth. The array runs row by
 * row from the top, and alpha, where present, is stored but not consulted by the indexer or Count.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace StackSiege.Tracker.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files a browser writes for a screenshot.</summary>
public sealed class PngImage
{
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // With width 10 and 4 channels, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x
            // below Width, as a larger x reads from a later row.
            var at = (y * Width + x) * _channels;
            return (_pixels[at], _pixels[at + 1], _pixels[at + 2]);
        }
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(string hexColour, int tolerance = 3)
    {
        // The colour must be written as "#rrggbb": "#1a2b3c" gives 26, 43 and 60.
        var r = Convert.ToInt32(hexColour.Substring(1, 2), 16);
        var g = Convert.ToInt32(hexColour.Substring(3, 2), 16);
        var b = Convert.ToInt32(hexColour.Substring(5, 2), 16);
        var count = 0;
        for (var at = 0; at < _pixels.Length; at += _channels)
        {
            if (Math.Abs(_pixels[at] - r) <= tolerance && Math.Abs(_pixels[at + 1] - g) <= tolerance && Math.Abs(_pixels[at + 2] - b) <= tolerance)
                count++;
        }

        return count;
    }

    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException(path + " is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 is RGB and 6 is RGBA; 0 marks the types refused below.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0)
                    throw new InvalidDataException($"Only 8-bit RGB or RGBA without interlacing is read, not depth {data[8]} type {data[9]}.");
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be cut across several IDAT chunks at any byte, so they are
                // joined before inflating.
                compressed.Write(data);
            }

            // The 12 bytes are length, type and checksum, 4 each; the 13-byte IHDR at 8 puts the
            // next chunk at 33.
            at += 12 + length;
        }

        // Writing left the position at the end, where the decompressor would find nothing.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each row has a filter byte before its data: at width 10 in RGB the stride is 30 and
            // rows start at 0, 31 and 62.
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are bytes already rebuilt, so rows must go top down and bytes
                // left to right. Those outside the image count as 0.
                int left = i >= channels ? row[i - channels] : 0, above = up[i], corner = i >= channels ? up[i - channels] : 0;
                // The sum wraps at 256, as the format requires: 200 + 100 becomes 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => above,
                    3 => (left + above) / 2,
                    4 => Paeth(left, above, corner),
                    _ => throw new InvalidDataException("Unknown PNG filter " + filter),
                });
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

using StackSiege.Platform.Core;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>
/// Colours drawn in place of others (a palette for colour-blind players), matched to the 8-bit value of each
/// channel, so a colour read from a scene's "#rrggbb" finds its stand-in whatever float rounding it went through.
/// Alpha is kept from the original.
/// </summary>
public sealed class ColorSubstitutes
{
    // A plain dictionary: a frozen one is made by code compiled at start, several milliseconds before the first frame,
    // for a lookup a few nanoseconds quicker.
    private readonly Dictionary<uint, Color> _map;

    public ColorSubstitutes(IEnumerable<KeyValuePair<Color, Color>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var map = new Dictionary<uint, Color>();
        foreach (var (from, to) in pairs)
        {
            map[Key(from)] = to;
        }

        _map = map;
    }

    public int Count => _map.Count;

    public Color Map(Color color) => _map.TryGetValue(Key(color), out var to) ? to with { A = color.A } : color;

    private static uint Key(Color c) => (Byte(c.R) << 16) | (Byte(c.G) << 8) | Byte(c.B);

    private static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

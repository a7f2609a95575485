using StackSiege.Desktop.FrameBuilding;
using StackSiege.Platform.Core;

namespace StackSiege.Settings;

/// <summary>
/// The scene colours that carry meaning (the three resources, full and empty health) and stand-ins from the
/// Okabe-Ito set, which stay apart under protanopia, deuteranopia and tritanopia: wood orange, iron sky blue, food
/// reddish purple, health from blue (full) to orange (empty). Gold keeps its yellow, which those keep apart from the
/// rest by lightness. The HUD keeps its shapes beside the colours: wood a square, iron a diamond, food and gold circles.
/// </summary>
public static class ColorBlindPalette
{
    private const string Wood = "#e69f00";
    private const string Iron = "#56b4e9";
    private const string Food = "#cc79a7";

    public static IReadOnlyList<(string From, string To)> Pairs { get; } =
    [
        ("#8b5a2b", Wood), ("#b38050", Wood), ("#b07a40", Wood),
        ("#9aa3ad", Iron), ("#9aa3b0", Iron), ("#c3ccd6", Iron),
        ("#d94b3d", Food), ("#d92633", Food), ("#e0523f", Food),
        ("#52d64a", "#3d8bff"), ("#e8382c", "#ff9a1f"),
    ];

    public static ColorSubstitutes Create()
    {
        var pairs = new List<KeyValuePair<Color, Color>>(Pairs.Count);
        foreach (var (from, to) in Pairs)
            pairs.Add(new(Color.Parse(from), Color.Parse(to)));
        return new ColorSubstitutes(pairs);
    }
}

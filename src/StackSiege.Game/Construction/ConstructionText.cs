using System.Globalization;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>Counts on the construction overlays: plain decimal integers, written only when they change.</summary>
internal static class ConstructionText
{
    public static void Show(UiText? text, int value)
    {
        if (text is null)
            return;
        // Small counts are cached strings, so a tick allocates nothing.
        var shown = value >= 0 && value < Cached.Length ? Cached[value] : value.ToString(CultureInfo.InvariantCulture);
        if (!string.Equals(text.Text, shown, StringComparison.Ordinal))
            text.Text = shown;
    }

    private static readonly string[] Cached = MakeCache(256);

    private static string[] MakeCache(int count)
    {
        var strings = new string[count];
        for (int i = 0; i < count; i++)
            strings[i] = i.ToString(CultureInfo.InvariantCulture);
        return strings;
    }
}

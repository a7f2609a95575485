using System.Globalization;

namespace StackSiege.Autopilot;

/// <summary>Numbers as the widgets show them: "12", "3/10", "62.5/100".</summary>
public static class ShownNumber
{
    /// <summary>The whole number a text shows, or <paramref name="fallback"/> when it shows none.</summary>
    public static int Whole(string? text, int fallback = 0) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    /// <summary>The two sides of "a/b"; false when the text is not of that form.</summary>
    public static bool Fraction(string? text, out float left, out float right)
    {
        left = right = 0f;
        if (text is null)
            return false;
        var span = text.AsSpan();
        int slash = span.IndexOf('/');
        return slash > 0
            && float.TryParse(span[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out left)
            && float.TryParse(span[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out right);
    }
}

/*
 * Holds a colour as four floats and converts it to and from hex text. Parse wraps TryParse and
 * throws where that returns false, and ToHex writes text that TryParse accepts. The constructor
 * does not enforce the component range; Lerp clamps only its fraction, and ToHex clamps each
 * component as it writes.
 */
using System.Globalization;

namespace StackSiege.Platform.Core;

/// <summary>An RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Interpolates every component with the fraction clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string text)
    {
        if (!TryParse(text, out var color))
            throw new FormatException($"'{text}' is not a colour; expected \"#rrggbb\" or \"#rrggbbaa\".");
        return color;
    }

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        // AllowHexSpecifier alone admits no sign or whitespace, so the 6 or 8 characters after '#'
        // must all be hex digits.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // Moves the short form into RRGGBBAA layout with full alpha: "#ff8000" reads as 0x00FF8000
        // and becomes 0xFF8000FF, so the shifts below serve both lengths.
        if (text.Length == 7)
            value = (value << 8) | 0xFF;
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    public string ToHex()
    {
        static int Byte(float v) => (int)MathF.Round(Mathf.Clamp01(v) * 255f);
        // Full alpha is left out because TryParse restores it as 255. Yellow gives "#ffeb04", as
        // 0.92 * 255 = 234.6 rounds to 235.
        return A >= 1f
            ? string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):x2}{Byte(G):x2}{Byte(B):x2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):x2}{Byte(G):x2}{Byte(B):x2}{Byte(A):x2}");
    }
}

using System.Numerics;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

internal static class ColorConvert
{
    public static Color ToRaylib(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    public static Color WithAlpha(Vector4 c, float alphaScale) => ToRaylib(c with { W = c.W * alphaScale });

    private static byte ToByte(float v)
    {
        // NaN fails both comparisons and lands on 0 rather than throwing mid-frame.
        if (!(v > 0))
        {
            return 0;
        }

        return v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
    }
}

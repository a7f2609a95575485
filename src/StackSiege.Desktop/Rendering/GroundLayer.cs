using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// A wide, level, opaque slab of still ground (a box or plane on the axes) that lies on the ground below it, all the
/// way down to the widest: seen from above it hides everything under its top, so it can be painted first without a
/// depth test while what it would hide is cut off at its <see cref="Top"/> instead.
/// </summary>
internal readonly record struct GroundLayer(PrimitiveShape Shape, Matrix4x4 World, Vector4 Color, float Top, float Bottom, Vector4 Rect, Vector3 Centre, float Radius)
{
    // How far a slab may stand above, or float over, the ground it lies on: its side shows no higher than this,
    // the little that hides behind it there is drawn over it, and a board floating higher is no ground.
    public const float Step = 0.1f;

    // Rows this far off the axes still count as square to them.
    private const float Skew = 1e-5f;

    private const float Fit = 1e-3f;

    /// <summary>The slab a still member makes, if it is one; <paramref name="radius"/> is its placed bounding radius.</summary>
    public static bool TryFrom(in MeshDraw member, float radius, out GroundLayer layer)
    {
        layer = default;
        var m = member.World;
        var onAxes = MathF.Abs(m.M12) < Skew && MathF.Abs(m.M13) < Skew && MathF.Abs(m.M21) < Skew
            && MathF.Abs(m.M23) < Skew && MathF.Abs(m.M31) < Skew && MathF.Abs(m.M32) < Skew
            && m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;
        if (member.Shape is not (PrimitiveShape.Box or PrimitiveShape.Plane) || !(member.Color.W >= 1)
            || !onAxes || !(m.M11 > 0) || !(m.M22 > 0) || !(m.M33 > 0))
        {
            return false;
        }

        // The unit box is centred on its origin; the unit plane lies at its origin's height, facing up, and is taken
        // for the top of ground that reaches all the way down.
        var box = member.Shape == PrimitiveShape.Box;
        var top = box ? m.M42 + m.M22 * 0.5f : m.M42;
        var bottom = box ? m.M42 - m.M22 * 0.5f : float.NegativeInfinity;
        var rect = new Vector4(m.M41 - m.M11 * 0.5f, m.M43 - m.M33 * 0.5f, m.M41 + m.M11 * 0.5f, m.M43 + m.M33 * 0.5f);
        layer = new GroundLayer(member.Shape, m, member.Color, top, bottom, rect, new Vector3(m.M41, m.M42, m.M43), radius);
        return true;
    }

    /// <summary>
    /// True when this slab lies on <paramref name="ground"/>: wholly over it, neither standing nor floating more than a
    /// <see cref="Step"/> above its top.
    /// </summary>
    public bool LiesOn(in GroundLayer ground) =>
        Rect.X >= ground.Rect.X - Fit && Rect.Y >= ground.Rect.Y - Fit && Rect.Z <= ground.Rect.Z + Fit && Rect.W <= ground.Rect.W + Fit
        && Top <= ground.Top + Step && MathF.Min(Top, Bottom) <= ground.Top + Step;
}

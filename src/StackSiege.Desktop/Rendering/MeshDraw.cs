using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>One primitive to draw: a unit shape placed by its world matrix (scale, rotation, translation).</summary>
public struct MeshDraw
{
    public PrimitiveShape Shape;
    public Matrix4x4 World;

    /// <summary>Linear RGBA 0..1; alpha below 1 draws it after the opaque ones, blended.</summary>
    public Vector4 Color;

    /// <summary>Puts a soft dark disc on the ground under the draw's origin.</summary>
    public bool CastsShadow;
    public float ShadowRadius;
}

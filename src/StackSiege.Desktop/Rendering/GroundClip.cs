using System.Numerics;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// One program's ground uniforms: the ground layers' rectangles and tops, under which its vertex shader cuts what it
/// draws (see <see cref="Shaders.GroundClipping"/>). No layers, no cut.
/// </summary>
internal readonly unsafe struct GroundClip
{
    public const int MaxLayers = 8;

    private readonly int _rects;
    private readonly int _tops;
    private readonly int _count;

    public GroundClip(Shader shader)
    {
        _rects = Raylib.GetShaderLocation(shader, "layerRects");
        _tops = Raylib.GetShaderLocation(shader, "layerTops");
        _count = Raylib.GetShaderLocation(shader, "layerCount");
    }

    /// <summary>Sets the layers on the bound program: their x and z bounds (x, z to x, z) and tops.</summary>
    public void Set(ReadOnlySpan<Vector4> rects, ReadOnlySpan<float> tops)
    {
        var count = Math.Min(Math.Min(rects.Length, tops.Length), MaxLayers);
        if (count > 0)
        {
            fixed (Vector4* r = rects)
            fixed (float* t = tops)
            {
                Rlgl.SetUniform(_rects, r, (int)ShaderUniformDataType.Vec4, count);
                Rlgl.SetUniform(_tops, t, (int)ShaderUniformDataType.Float, count);
            }
        }

        Rlgl.SetUniform(_count, &count, (int)ShaderUniformDataType.Int, 1);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// What one instance of a batch carries to the GPU: its world matrix's rows (System.Numerics' row-vector
/// convention, so a point is x·Row0 + y·Row1 + z·Row2 + Row3) and its colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Size = 80;

    public Vector4 Row0;
    public Vector4 Row1;
    public Vector4 Row2;
    public Vector4 Row3;
    public Vector4 Color;

    public InstanceData(in Matrix4x4 world, Vector4 color)
    {
        Row0 = new Vector4(world.M11, world.M12, world.M13, world.M14);
        Row1 = new Vector4(world.M21, world.M22, world.M23, world.M24);
        Row2 = new Vector4(world.M31, world.M32, world.M33, world.M34);
        Row3 = new Vector4(world.M41, world.M42, world.M43, world.M44);
        Color = color;
    }
}

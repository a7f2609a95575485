using System.Numerics;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Indexed triangles on the GPU (positions, texture coordinates, normals, colours in raylib's attribute slots)
/// that are drawn as instances: each draw points the instance slots at a range of an instance buffer.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // Where the shaders take the instance's rows and colour (their layout qualifiers say the same).
    public const uint InstanceRow0 = 10;
    public const uint InstanceColor = 14;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly uint _vao;
    private readonly uint[] _buffers = new uint[5];

    public GpuMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> texCoords, ReadOnlySpan<Color> colors, ReadOnlySpan<ushort> indices)
    {
        IndexCount = indices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = positions)
        {
            _buffers[0] = Attribute(0, p, positions.Length * sizeof(Vector3), 3, GlFloat, normalized: false);
        }

        fixed (Vector2* t = texCoords)
        {
            _buffers[1] = Attribute(1, t, texCoords.Length * sizeof(Vector2), 2, GlFloat, normalized: false);
        }

        fixed (Vector3* n = normals)
        {
            _buffers[2] = Attribute(2, n, normals.Length * sizeof(Vector3), 3, GlFloat, normalized: false);
        }

        fixed (Color* c = colors)
        {
            _buffers[3] = Attribute(3, c, colors.Length * sizeof(Color), 4, GlUnsignedByte, normalized: true);
        }

        fixed (ushort* i = indices)
        {
            _buffers[4] = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        for (uint i = 0; i <= InstanceColor - InstanceRow0; i++)
        {
            Rlgl.EnableVertexAttribute(InstanceRow0 + i);
            Rlgl.SetVertexAttributeDivisor(InstanceRow0 + i, 1);
        }

        Rlgl.DisableVertexArray();
    }

    public int IndexCount { get; }

    /// <summary>Draws <paramref name="count"/> instances from <paramref name="first"/> on of the bound shader.</summary>
    public void Draw(uint instanceBuffer, int first, int count)
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        var offset = first * InstanceData.Size;
        for (uint i = 0; i <= InstanceColor - InstanceRow0; i++)
        {
            Rlgl.SetVertexAttribute(InstanceRow0 + i, 4, GlFloat, false, InstanceData.Size, offset + (int)i * 16);
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        foreach (var buffer in _buffers)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }
    }

    private static uint Attribute(uint slot, void* data, int bytes, int components, int type, bool normalized)
    {
        var buffer = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(slot, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return buffer;
    }
}

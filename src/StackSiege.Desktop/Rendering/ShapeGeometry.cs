using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// One unit shape as a plain triangle list (three vertices a triangle, no index), centred on its origin, so
/// the GPU copy and the baked scenery are built from the same numbers.
/// </summary>
internal sealed class ShapeGeometry
{
    public ShapeGeometry(Vector3[] positions, Vector3[] normals, Vector2[] texCoords)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        var radius = 0f;
        foreach (var p in positions)
        {
            radius = MathF.Max(radius, p.Length());
        }

        Radius = radius;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public int VertexCount => Positions.Length;

    /// <summary>The smallest sphere about the origin that holds the shape, for culling.</summary>
    public float Radius { get; }
}

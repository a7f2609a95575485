using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// One unit shape centred on its origin: its distinct vertices and the triangles over them, three indices a
/// triangle, so the GPU copy and the baked scenery are built from the same numbers. Drawn indexed, a vertex
/// that several triangles share is shaded once, not once for each of them.
/// </summary>
internal sealed class ShapeGeometry
{
    public ShapeGeometry(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        var radius = 0f;
        foreach (var p in positions)
        {
            radius = MathF.Max(radius, p.Length());
        }

        Radius = radius;
    }

    /// <summary>
    /// From a plain triangle list: vertices alike in position, normal and texture coordinate become one, and triangles
    /// with no area (a sphere's rows at its poles have one in each pair) are left out, as they cover no pixel.
    /// </summary>
    public static ShapeGeometry FromTriangles(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<Vector2> texCoords)
    {
        var distinct = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outTexCoords = new List<Vector2>();
        var indices = new List<ushort>(positions.Count);
        for (var i = 0; i < positions.Count; i++)
        {
            if (i % 3 == 0 && i + 2 < positions.Count
                && Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]).LengthSquared() < 1e-14f)
            {
                i += 2;
                continue;
            }

            var key = (positions[i], normals[i], texCoords[i]);
            if (!distinct.TryGetValue(key, out var index))
            {
                index = checked((ushort)outPositions.Count);
                distinct.Add(key, index);
                outPositions.Add(positions[i]);
                outNormals.Add(normals[i]);
                outTexCoords.Add(texCoords[i]);
            }

            indices.Add(index);
        }

        return new ShapeGeometry([.. outPositions], [.. outNormals], [.. outTexCoords], [.. indices]);
    }

    public ushort[] Indices { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public int VertexCount => Positions.Length;

    /// <summary>The smallest sphere about the origin that holds the shape, for culling.</summary>
    public float Radius { get; }
}

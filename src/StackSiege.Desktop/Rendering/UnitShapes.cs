using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The unit primitives as triangle lists, made with raylib's mesh generators and then read back: cylinder and
/// cone moved so their middle sits on the origin, and the capsule one mesh (a cylinder with a half sphere on each
/// end) instead of a cylinder and two whole spheres whose inner halves nobody sees.
/// </summary>
internal static unsafe class UnitShapes
{
    public const int Count = 6;
    private const int SphereDetail = 16;

    public static ShapeGeometry[] Build()
    {
        var shapes = new ShapeGeometry[Count];
        var sphere = Read(Raylib.GenMeshSphere(0.5f, SphereDetail, SphereDetail), Vector3.Zero);
        var cylinder = Read(Raylib.GenMeshCylinder(0.5f, 1, SphereDetail), new Vector3(0, -0.5f, 0));
        shapes[(int)PrimitiveShape.Box] = Read(Raylib.GenMeshCube(1, 1, 1), Vector3.Zero);
        shapes[(int)PrimitiveShape.Sphere] = sphere;
        shapes[(int)PrimitiveShape.Cylinder] = cylinder;
        shapes[(int)PrimitiveShape.Cone] = Read(Raylib.GenMeshCone(0.5f, 1, SphereDetail), new Vector3(0, -0.5f, 0));
        shapes[(int)PrimitiveShape.Plane] = Read(Raylib.GenMeshPlane(1, 1, 1, 1), Vector3.Zero);
        shapes[(int)PrimitiveShape.Capsule] = Capsule(cylinder, sphere);
        return shapes;
    }

    private static ShapeGeometry Read(Mesh mesh, Vector3 shift)
    {
        try
        {
            var count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
            var positions = new Vector3[count];
            var normals = new Vector3[count];
            var texCoords = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                var v = mesh.Indices != null ? mesh.Indices[i] : i;
                positions[i] = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]) + shift;
                normals[i] = mesh.Normals != null ? new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]) : Vector3.UnitY;
                texCoords[i] = mesh.TexCoords != null ? new Vector2(mesh.TexCoords[v * 2], mesh.TexCoords[v * 2 + 1]) : Vector2.Zero;
            }

            return new ShapeGeometry(positions, normals, texCoords);
        }
        finally
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    // The sphere's rings meet at its equator, so every triangle lies wholly above or below it; the
    // cylinder's end discs (triangles flat at one height) are inside the half spheres and left out.
    private static ShapeGeometry Capsule(ShapeGeometry cylinder, ShapeGeometry sphere)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        for (var t = 0; t < cylinder.VertexCount; t += 3)
        {
            var p = cylinder.Positions;
            if (p[t].Y == p[t + 1].Y && p[t].Y == p[t + 2].Y)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                positions.Add(p[t + k]);
                normals.Add(cylinder.Normals[t + k]);
            }
        }

        for (var t = 0; t < sphere.VertexCount; t += 3)
        {
            var y = sphere.Positions[t].Y + sphere.Positions[t + 1].Y + sphere.Positions[t + 2].Y;
            var end = new Vector3(0, y > 0 ? 0.5f : -0.5f, 0);
            for (var k = 0; k < 3; k++)
            {
                positions.Add(sphere.Positions[t + k] + end);
                normals.Add(sphere.Normals[t + k]);
            }
        }

        return new ShapeGeometry([.. positions], [.. normals], new Vector2[positions.Count]);
    }
}

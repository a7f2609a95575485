using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The unit primitives, made with raylib's mesh generators and then read back: cylinder and cone moved so their
/// middle sits on the origin, the round ones at a few details (a small one on screen looks the same with fewer
/// sides), and the capsule one mesh (a cylinder with a half sphere on each
/// end) instead of a cylinder and two whole spheres whose inner halves nobody sees.
/// </summary>
internal static unsafe class UnitShapes
{
    public const int Count = 6;

    /// <summary>Details of the round shapes, finest first: slices round and rings from pole to pole.</summary>
    public static readonly int[] Details = [16, 12, 8, 6];

    public static int Levels => Details.Length;

    /// <summary>Every shape at every detail, at <c>shape * Levels + level</c>; box and plane are the same at each.</summary>
    public static ShapeGeometry[] Build()
    {
        var shapes = new ShapeGeometry[Count * Levels];
        var box = Read(Raylib.GenMeshCube(1, 1, 1), Vector3.Zero);
        var plane = Read(Raylib.GenMeshPlane(1, 1, 1, 1), Vector3.Zero);
        for (var level = 0; level < Levels; level++)
        {
            var detail = Details[level];
            var sphere = Read(Raylib.GenMeshSphere(0.5f, detail, detail), Vector3.Zero);
            var cylinder = Read(Raylib.GenMeshCylinder(0.5f, 1, detail), new Vector3(0, -0.5f, 0));
            shapes[At(PrimitiveShape.Box, level)] = box;
            shapes[At(PrimitiveShape.Plane, level)] = plane;
            shapes[At(PrimitiveShape.Sphere, level)] = sphere;
            shapes[At(PrimitiveShape.Cylinder, level)] = cylinder;
            shapes[At(PrimitiveShape.Cone, level)] = Read(Raylib.GenMeshCone(0.5f, 1, detail), new Vector3(0, -0.5f, 0));
            shapes[At(PrimitiveShape.Capsule, level)] = Capsule(cylinder, sphere);
        }

        return shapes;
    }

    public static int At(PrimitiveShape shape, int level) => (int)shape * Levels + level;

    /// <summary>
    /// The coarsest detail whose outline strays under a pixel from the true circle, for a round part
    /// <paramref name="pixels"/> in radius on screen: a polygon of n sides misses by r(1 − cos(π/n)).
    /// </summary>
    public static int LevelFor(float pixels)
    {
        for (var level = Levels - 1; level > 0; level--)
        {
            if (pixels * (1 - MathF.Cos(MathF.PI / Details[level])) <= MaxStrayPixels)
            {
                return level;
            }
        }

        return 0;
    }

    private const float MaxStrayPixels = 1f;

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

            return ShapeGeometry.FromTriangles(positions, normals, texCoords);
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
        var c = cylinder.Indices;
        for (var t = 0; t < c.Length; t += 3)
        {
            var p = cylinder.Positions;
            if (p[c[t]].Y == p[c[t + 1]].Y && p[c[t]].Y == p[c[t + 2]].Y)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                positions.Add(p[c[t + k]]);
                normals.Add(cylinder.Normals[c[t + k]]);
            }
        }

        var s = sphere.Indices;
        for (var t = 0; t < s.Length; t += 3)
        {
            var y = sphere.Positions[s[t]].Y + sphere.Positions[s[t + 1]].Y + sphere.Positions[s[t + 2]].Y;
            var end = new Vector3(0, y > 0 ? 0.5f : -0.5f, 0);
            for (var k = 0; k < 3; k++)
            {
                positions.Add(sphere.Positions[s[t + k]] + end);
                normals.Add(sphere.Normals[s[t + k]]);
            }
        }

        return ShapeGeometry.FromTriangles(positions, normals, new Vector2[positions.Count]);
    }
}

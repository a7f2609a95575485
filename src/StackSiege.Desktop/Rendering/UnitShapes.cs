using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The unit primitives, made with raylib's mesh generators and then read back: cylinder and cone moved so their
/// middle sits on the origin, the round ones at a few details (a small one on screen looks the same with fewer
/// sides), and the capsule one mesh (a cylinder with a half sphere on each
/// end) instead of a cylinder and two whole spheres whose inner halves nobody sees. Cylinder and cone sides are
/// made again in one band from end to end: raylib cuts them in eight along their length, which changes nothing a
/// pixel shows (each strip is flat, its normals the same along it) and costs eight times the triangles.
/// </summary>
internal static unsafe class UnitShapes
{
    public const int Count = 6;

    /// <summary>Details of the round shapes, finest first: slices round (and half as many rings, see <see cref="RingsFor"/>).</summary>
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
            var sphere = Read(Raylib.GenMeshSphere(0.5f, RingsFor(detail), detail), Vector3.Zero);
            var cylinder = OneStack(Read(Raylib.GenMeshCylinder(0.5f, 1, detail), new Vector3(0, -0.5f, 0)));
            shapes[At(PrimitiveShape.Box, level)] = box;
            shapes[At(PrimitiveShape.Plane, level)] = plane;
            shapes[At(PrimitiveShape.Sphere, level)] = sphere;
            shapes[At(PrimitiveShape.Cylinder, level)] = cylinder;
            shapes[At(PrimitiveShape.Cone, level)] = OneStack(Read(Raylib.GenMeshCone(0.5f, 1, detail), new Vector3(0, -0.5f, 0)));
            shapes[At(PrimitiveShape.Capsule, level)] = Capsule(cylinder, sphere);
        }

        return shapes;
    }

    public static int At(PrimitiveShape shape, int level) => (int)shape * Levels + level;

    /// <summary>
    /// Rings from pole to pole for a sphere of <paramref name="slices"/> around: half as many span half the turn at the
    /// same step, so its outline strays no further while it has half the triangles. Even, so two meet at the equator.
    /// </summary>
    public static int RingsFor(int slices) => Math.Max(2, (slices / 2 + 1) / 2 * 2);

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

    // A side strip between each two of the shape's angles, from its lowest to its highest points there (for a cone
    // the tip, which takes the normal halfway between the strip's two edges); the end discs (normals straight up or
    // down) are kept as they are, and the new triangles are wound as the old ones were.
    private static ShapeGeometry OneStack(ShapeGeometry swept)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var p = swept.Positions;
        var n = swept.Normals;
        var ix = swept.Indices;
        var winding = 0f;
        Vector3? tip = null;
        var rings = new Dictionary<(int X, int Z), (Vector3 Low, Vector3 High, Vector3 Normal)>();
        for (var t = 0; t < ix.Length; t += 3)
        {
            var (a, b, c) = (ix[t], ix[t + 1], ix[t + 2]);
            if (MathF.Abs(n[a].Y) > 0.99f && MathF.Abs(n[b].Y) > 0.99f && MathF.Abs(n[c].Y) > 0.99f)
            {
                positions.AddRange([p[a], p[b], p[c]]);
                normals.AddRange([n[a], n[b], n[c]]);
                continue;
            }

            winding += MathF.Sign(Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), n[a] + n[b] + n[c]));
            foreach (var v in (ReadOnlySpan<ushort>)[a, b, c])
            {
                if (p[v].X * p[v].X + p[v].Z * p[v].Z < 1e-8f)
                {
                    tip = tip is { } high && high.Y >= p[v].Y ? high : p[v];
                    continue;
                }

                // By direction from the axis, so the seam's two copies of one angle are one key.
                var round = Vector2.Normalize(new Vector2(p[v].X, p[v].Z)) * 1000;
                var key = ((int)MathF.Round(round.X), (int)MathF.Round(round.Y));
                (Vector3 Low, Vector3 High, Vector3 Normal) ring = rings.TryGetValue(key, out var found) ? found : (p[v], p[v], n[v]);
                rings[key] = p[v].Y < ring.Low.Y ? (p[v], ring.High, n[v]) : p[v].Y > ring.High.Y ? ring with { High = p[v] } : ring;
            }
        }

        // Round the turn; the last strip closes it.
        var angles = rings.Values.OrderBy(r => MathF.Atan2(r.Low.Z, r.Low.X)).ToArray();
        var sign = winding >= 0 ? 1f : -1f;
        for (var i = 0; i < angles.Length; i++)
        {
            var (low0, high0, normal0) = angles[i];
            var (low1, high1, normal1) = angles[(i + 1) % angles.Length];
            if (tip is { } apex)
            {
                Emit(positions, normals, sign, (low0, normal0), (low1, normal1), (apex, Vector3.Normalize(normal0 + normal1)));
            }
            else
            {
                Emit(positions, normals, sign, (low0, normal0), (low1, normal1), (high1, normal1));
                Emit(positions, normals, sign, (low0, normal0), (high1, normal1), (high0, normal0));
            }
        }

        return ShapeGeometry.FromTriangles(positions, normals, new Vector2[positions.Count]);
    }

    private static void Emit(List<Vector3> positions, List<Vector3> normals, float sign, (Vector3 P, Vector3 N) a, (Vector3 P, Vector3 N) b, (Vector3 P, Vector3 N) c)
    {
        var facing = Vector3.Dot(Vector3.Cross(b.P - a.P, c.P - a.P), a.N + b.N + c.N);
        if (MathF.Sign(facing) != sign)
        {
            (b, c) = (c, b);
        }

        positions.AddRange([a.P, b.P, c.P]);
        normals.AddRange([a.N, b.N, c.N]);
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

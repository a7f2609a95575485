/*
 * Builds the unit shapes at every level of detail and checks their triangle counts, that cylinder
 * and cone vertices lie on the surface, and that all three shapes face outward. The work runs on
 * the window thread, after the shared window is open.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Tests.Window;

// raylib's mesh generators upload what they make, so the shapes need the shared window's context.
[Collection(WindowedCollection.Name)]
public sealed class UnitShapeGeometryTests
{
    [SkippableFact]
    public void Cylinders_cones_and_spheres_keep_their_surface_and_outward_faces_with_fewer_triangles()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            WindowThread.Shared();
            var shapes = UnitShapes.Build();
            for (var level = 0; level < UnitShapes.Levels; level++)
            {
                var slices = UnitShapes.Details[level];
                var cylinder = shapes[UnitShapes.At(PrimitiveShape.Cylinder, level)];
                var cone = shapes[UnitShapes.At(PrimitiveShape.Cone, level)];
                var sphere = shapes[UnitShapes.At(PrimitiveShape.Sphere, level)];

                // One band of sides from end to end, and the end discs; no triangle without area at the poles.
                Assert.Equal(4 * slices, cylinder.Indices.Length / 3);
                // Each slice has one side triangle and one in the base.
                Assert.Equal(2 * slices, cone.Indices.Length / 3);
                // Bands at the poles need one triangle per slice and the others two: 8 slices and
                // 6 rings give 2 · 8 · 5 = 80.
                Assert.Equal(2 * slices * (UnitShapes.RingsFor(slices) - 1), sphere.Indices.Length / 3);

                foreach (var p in cylinder.Positions)
                {
                    var across = new Vector2(p.X, p.Z).Length();
                    Assert.True(MathF.Abs(MathF.Abs(p.Y) - 0.5f) < 1e-4f && across < 0.5f + 1e-4f, $"{p} is off the cylinder's ends");
                }

                foreach (var p in cone.Positions)
                {
                    var across = new Vector2(p.X, p.Z).Length();
                    // The radius shrinks evenly from 0.5 at y = -0.5 to 0 at the tip, y = 0.5;
                    // halfway up it is 0.25.
                    var onSide = MathF.Abs(across - 0.5f * (0.5f - p.Y)) < 1e-4f;
                    Assert.True(onSide || (MathF.Abs(p.Y + 0.5f) < 1e-4f && across < 0.5f + 1e-4f), $"{p} is off the cone");
                }

                foreach (var shape in new[] { cylinder, cone, sphere })
                {
                    AssertWoundOutward(shape);
                }
            }
        });
    }

    // Wound as raylib winds: counter-clockwise seen from outside, where the normals point.
    private static void AssertWoundOutward(ShapeGeometry shape)
    {
        var p = shape.Positions;
        var n = shape.Normals;
        var ix = shape.Indices;
        for (var t = 0; t < ix.Length; t += 3)
        {
            var (a, b, c) = (ix[t], ix[t + 1], ix[t + 2]);
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // A sliver this thin has no dependable direction to compare.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // The sum of the corner normals points out of the triangle's surface, so a negative
            // product means reversed winding.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"triangle {t / 3} faces inward");
        }
    }
}

/*
 * Computes a fixed grid of primitives from the item index alone, without randomness, so repeated
 * calls to Build return equal items. The camera constants are set separately from the grid, so a
 * change to Count, Columns or Spacing calls for a check that it still fits the view.
 */
using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>The same 2,000 primitives for both sides of the comparison: a mixed grid, all in view.</summary>
internal static class BenchScene
{
    public const int Count = 2000;
    public const int Columns = 50;
    public const float Spacing = 1.6f;

    public static readonly Vector3 CameraPosition = new(0, 34, -22);
    public static readonly Vector3 CameraTarget = new(0, 0, 26);
    public const float FieldOfView = 60;

    public static Item[] Build()
    {
        // Box and Sphere are listed twice among the eight entries, so they get 500 items each and
        // the other four shapes 250.
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Cone, PrimitiveShape.Capsule, PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Plane };
        var items = new Item[Count];
        var rows = Count / Columns;
        for (var i = 0; i < Count; i++)
        {
            var column = i % Columns;
            var row = i / Columns;
            var shape = shapes[i % shapes.Length];
            var height = shape == PrimitiveShape.Capsule ? 2f : 1f;
            var position = new Vector3((column - (Columns - 1) / 2f) * Spacing, shape == PrimitiveShape.Plane ? 0.01f : height / 2, row * Spacing + (rows % 2));
            // Red rises with the column, green with the row, and blue cycles through 0.5, 0.75 and
            // 1; no channel exceeds 1.
            var color = new Vector4(0.3f + 0.7f * column / Columns, 0.3f + 0.7f * row / rows, 0.5f + 0.5f * (i % 3) / 2f, 1);
            items[i] = new Item(shape, position, color);
        }

        return items;
    }

    internal readonly record struct Item(PrimitiveShape Shape, Vector3 Position, Vector4 Color);
}

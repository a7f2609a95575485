using System.Numerics;

namespace StackSiege.Platform.Ui;

/// <summary>The active <see cref="KeepClear"/> rectangles of a world, and the move that takes a rectangle out of them.</summary>
public sealed class KeepClearAreas
{
    private const int Passes = 4;

    private readonly ActiveList<KeepClear> _areas = new();

    public static KeepClearAreas Of(World world) => world.GetOrAddSystem(static _ => new KeepClearAreas());

    public int Count => _areas.Count;

    /// <summary>
    /// The smallest move (pixels, y up) that takes the rectangle at <paramref name="min"/> of <paramref name="size"/> out of
    /// every area, preferring moves that keep it on the screen; zero when it overlaps none.
    /// </summary>
    public Vector2 Displacement(Vector2 min, Vector2 size, int screenWidth, int screenHeight)
    {
        var moved = Vector2.Zero;
        for (int pass = 0; pass < Passes; pass++)
        {
            bool clear = true;
            for (int i = 0; i < _areas.Count; i++)
            {
                var rect = _areas[i].Rect;
                if (rect is null)
                    continue;
                rect.GetScreenRect(screenWidth, screenHeight, out var areaMin, out var areaSize);
                var at = min + moved;
                if (!Overlaps(at, size, areaMin, areaSize))
                    continue;
                clear = false;
                moved += Smallest(at, size, areaMin, areaSize, screenWidth, screenHeight);
            }

            if (clear)
                break;
        }

        return moved;
    }

    internal void Add(KeepClear area) => _areas.Add(area);

    internal void Remove(KeepClear area) => _areas.Remove(area);

    private static bool Overlaps(Vector2 aMin, Vector2 aSize, Vector2 bMin, Vector2 bSize) =>
        aMin.X < bMin.X + bSize.X && bMin.X < aMin.X + aSize.X && aMin.Y < bMin.Y + bSize.Y && bMin.Y < aMin.Y + aSize.Y;

    private static Vector2 Smallest(Vector2 min, Vector2 size, Vector2 areaMin, Vector2 areaSize, int width, int height)
    {
        Span<Vector2> moves =
        [
            new(areaMin.X - (min.X + size.X), 0f),
            new(areaMin.X + areaSize.X - min.X, 0f),
            new(0f, areaMin.Y - (min.Y + size.Y)),
            new(0f, areaMin.Y + areaSize.Y - min.Y),
        ];
        var best = Vector2.Zero;
        float bestLength = float.PositiveInfinity;
        bool bestOnScreen = false;
        foreach (var move in moves)
        {
            var to = min + move;
            bool onScreen = to.X >= 0f && to.Y >= 0f && to.X + size.X <= width && to.Y + size.Y <= height;
            float length = move.Length();
            if ((onScreen && !bestOnScreen) || (onScreen == bestOnScreen && length < bestLength))
            {
                best = move;
                bestLength = length;
                bestOnScreen = onScreen;
            }
        }

        return best;
    }
}

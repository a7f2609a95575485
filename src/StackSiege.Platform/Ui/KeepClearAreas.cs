using System.Numerics;

namespace StackSiege.Platform.Ui;

/// <summary>The active <see cref="KeepClear"/> rectangles of a world, and the move that takes a rectangle out of them.</summary>
public sealed class KeepClearAreas : IChangeSource
{
    private readonly ActiveList<KeepClear> _areas = new();
    private Vector2[] _measuredMin = [];
    private Vector2[] _measuredSize = [];
    private bool[] _measured = [];
    private int _comings;

    public static KeepClearAreas Of(World world) => world.GetOrAddSystem(static _ => new KeepClearAreas());

    public int Count => _areas.Count;

    /// <summary>Goes up whenever an area comes or goes, or one's own rectangle changes.</summary>
    public int ChangeCount
    {
        get
        {
            int count = _comings;
            for (int i = 0; i < _areas.Count; i++)
                count += _areas[i].Rect?.ChangeCount ?? 0;
            return count;
        }
    }

    /// <summary>
    /// The smallest move (pixels, y up) that takes the rectangle at <paramref name="min"/> of <paramref name="size"/> out of
    /// every area, preferring moves that keep it on the screen; zero when it overlaps none. Moves to one area's border
    /// are tried first, then a second move from there (a gap between two panels too narrow to stand in).
    /// </summary>
    public Vector2 Displacement(Vector2 min, Vector2 size, int screenWidth, int screenHeight)
    {
        Measure(screenWidth, screenHeight);
        if (Clear(min, size, screenWidth, screenHeight))
            return Vector2.Zero;

        var best = Vector2.Zero;
        float bestLength = float.PositiveInfinity;
        bool bestOnScreen = false;
        for (int depth = 0; depth < 2 && !(bestLength < float.PositiveInfinity); depth++)
        {
            for (int i = 0; i < _areas.Count; i++)
            {
                if (!TryArea(i, screenWidth, screenHeight, out var aMin, out var aSize))
                    continue;
                for (int m = 0; m < 4; m++)
                {
                    var first = Move(m, min, size, aMin, aSize);
                    if (depth == 0)
                    {
                        Consider(first, min, size, screenWidth, screenHeight, ref best, ref bestLength, ref bestOnScreen);
                        continue;
                    }

                    for (int j = 0; j < _areas.Count; j++)
                    {
                        if (j == i || !TryArea(j, screenWidth, screenHeight, out var bMin, out var bSize))
                            continue;
                        for (int n = 0; n < 4; n++)
                            Consider(first + Move(n, min + first, size, bMin, bSize), min, size, screenWidth, screenHeight, ref best, ref bestLength, ref bestOnScreen);
                    }
                }
            }
        }

        return best;
    }

    private void Consider(Vector2 move, Vector2 min, Vector2 size, int width, int height, ref Vector2 best, ref float bestLength, ref bool bestOnScreen)
    {
        var to = min + move;
        if (!Clear(to, size, width, height))
            return;
        bool onScreen = to.X >= 0f && to.Y >= 0f && to.X + size.X <= width && to.Y + size.Y <= height;
        float length = move.Length();
        if ((onScreen && !bestOnScreen) || (onScreen == bestOnScreen && length < bestLength))
        {
            best = move;
            bestLength = length;
            bestOnScreen = onScreen;
        }
    }

    private bool Clear(Vector2 min, Vector2 size, int width, int height)
    {
        for (int i = 0; i < _areas.Count; i++)
        {
            if (TryArea(i, width, height, out var aMin, out var aSize) && Overlaps(min, size, aMin, aSize))
                return false;
        }

        return true;
    }

    private bool ContainsPoint(Vector2 point, int width, int height)
    {
        for (int i = 0; i < _areas.Count; i++)
        {
            if (TryArea(i, width, height, out var aMin, out var aSize)
                && point.X >= aMin.X && point.Y >= aMin.Y && point.X <= aMin.X + aSize.X && point.Y <= aMin.Y + aSize.Y)
                return true;
        }

        return false;
    }

    // Every area's rectangle once per question: the search below asks each area again for every move it weighs.
    private void Measure(int width, int height)
    {
        int count = _areas.Count;
        if (_measuredMin.Length < count)
        {
            _measuredMin = new Vector2[count];
            _measuredSize = new Vector2[count];
            _measured = new bool[count];
        }

        for (int i = 0; i < count; i++)
        {
            var rect = _areas[i].Rect;
            _measured[i] = rect is not null;
            if (rect is null)
                _measuredMin[i] = _measuredSize[i] = Vector2.Zero;
            else
                rect.GetScreenRect(width, height, out _measuredMin[i], out _measuredSize[i]);
        }
    }

    private bool TryArea(int index, int width, int height, out Vector2 min, out Vector2 size)
    {
        min = _measuredMin[index];
        size = _measuredSize[index];
        return _measured[index];
    }

    // The four moves that put the rectangle just outside the area: left, right, down, up of it.
    private static Vector2 Move(int which, Vector2 min, Vector2 size, Vector2 areaMin, Vector2 areaSize) => which switch
    {
        0 => new(areaMin.X - (min.X + size.X), 0f),
        1 => new(areaMin.X + areaSize.X - min.X, 0f),
        2 => new(0f, areaMin.Y - (min.Y + size.Y)),
        _ => new(0f, areaMin.Y + areaSize.Y - min.Y),
    };

    /// <summary>Whether a screen point (pixels, y up) lies inside an area.</summary>
    public bool Covers(Vector2 point, int screenWidth, int screenHeight)
    {
        Measure(screenWidth, screenHeight);
        return ContainsPoint(point, screenWidth, screenHeight);
    }

    internal void Add(KeepClear area)
    {
        _areas.Add(area);
        _comings++;
        _watchers?.Fire();
    }

    internal void Remove(KeepClear area)
    {
        _areas.Remove(area);
        _comings++;
        _watchers?.Fire();
    }

    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    // A panel's own rectangle moving changes the areas too.
    internal void WatchPanels(Behaviour sleeper)
    {
        for (int i = 0; i < _areas.Count; i++)
            _areas[i].Rect?.Watchers.Add(sleeper);
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aSize, Vector2 bMin, Vector2 bSize) =>
        aMin.X < bMin.X + bSize.X && bMin.X < aMin.X + aSize.X && aMin.Y < bMin.Y + bSize.Y && bMin.Y < aMin.Y + aSize.Y;
}

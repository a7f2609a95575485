using System.Numerics;

namespace StackSiege.Platform.Ui;

/// <summary>
/// A widget's rectangle on a screen-space canvas. Screen positions are in pixels with x from the left and
/// y from the BOTTOM of the screen, the space <see cref="Cameras.Camera.WorldToScreenPoint(Vector3)"/>
/// returns, so game code can put a widget over a world point directly.
/// <para>
/// The rectangle is placed by its pivot: at <see cref="Anchor"/> (a fraction of the parent rectangle, or of the
/// screen when no ancestor has a rectangle) plus <see cref="AnchoredPosition"/> in reference pixels. Children
/// move with their parents. On a world-space canvas the transform places the widget instead and
/// <see cref="AnchoredPosition"/> is not used.
/// </para>
/// Scene data: <c>anchor</c>, <c>anchoredPosition</c>, <c>size</c>, <c>pivot</c>.
/// </summary>
public sealed class UiRect : Component, IChangeSource
{
    private Vector2 anchor = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100f, 100f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private int _changes;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    /// <summary>0..1 across the parent rectangle (0, 0 = bottom left).</summary>
    public Vector2 Anchor { get => anchor; set => Change(ref anchor, value); }

    /// <summary>Offset of the pivot from the anchor point, reference pixels, y up.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value); }

    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 Size { get => size; set => Change(ref size, value); }

    /// <summary>The point of the rectangle that the position places, 0..1 (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value); }

    /// <summary>Goes up whenever the rectangle's own layout changes (not its parents').</summary>
    public int ChangeCount => _changes;

    /// <summary>The canvas this rectangle belongs to: the nearest one on this object or above it, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (CanvasOn(t.GameObject) is { } canvas)
                    return canvas;
            }
            return null;
        }
    }

    /// <summary>The pivot's screen position in pixels on the current display (y from the bottom).</summary>
    public Vector2 ScreenPosition
    {
        get => GetScreenPosition(World.Display.Width, World.Display.Height);
        set => SetScreenPosition(value, World.Display.Width, World.Display.Height);
    }

    /// <summary>Size in screen pixels on the current display.</summary>
    public Vector2 ScreenSize => size * Scale(World.Display.Width, World.Display.Height);

    public Vector2 GetScreenPosition(int screenWidth, int screenHeight)
    {
        float scale = Scale(screenWidth, screenHeight);
        return AnchorPoint(screenWidth, screenHeight, scale) + anchoredPosition * scale;
    }

    /// <summary>Moves the rectangle so its pivot lands on <paramref name="position"/> (pixels, y from the bottom).</summary>
    public void SetScreenPosition(Vector2 position, int screenWidth, int screenHeight)
    {
        float scale = Scale(screenWidth, screenHeight);
        Change(ref anchoredPosition, (position - AnchorPoint(screenWidth, screenHeight, scale)) / scale);
    }

    /// <summary>Bottom-left corner and size of the rectangle in screen pixels (y from the bottom).</summary>
    public void GetScreenRect(int screenWidth, int screenHeight, out Vector2 min, out Vector2 pixelSize) =>
        RectAt(screenWidth, screenHeight, Scale(screenWidth, screenHeight), out min, out pixelSize);

    /// <summary>
    /// The screen rectangles of the wanted ones among several rectangles, each as <see cref="GetScreenRect"/> gives
    /// it. A parent rectangle that stands earlier in <paramref name="rects"/> (as <c>GetComponentsInChildren</c> lists
    /// parents before children) is worked out once, for all its wanted children; the others' entries are left as
    /// they were.
    /// </summary>
    public static void GetScreenRects(
        ReadOnlySpan<UiRect> rects, ReadOnlySpan<bool> wanted, int screenWidth, int screenHeight, Span<Vector2> mins, Span<Vector2> pixelSizes)
    {
        if (rects.Length > MaxSharedRects)
        {
            for (int i = 0; i < rects.Length; i++)
            {
                if (wanted[i])
                    rects[i].GetScreenRect(screenWidth, screenHeight, out mins[i], out pixelSizes[i]);
            }
            return;
        }

        Span<float> scales = stackalloc float[rects.Length];
        Span<bool> done = stackalloc bool[rects.Length];
        for (int i = 0; i < rects.Length; i++)
        {
            if (wanted[i])
                Share(rects, i, screenWidth, screenHeight, mins, pixelSizes, scales, done);
        }
    }

    private const int MaxSharedRects = 256;

    private static void Share(
        ReadOnlySpan<UiRect> rects, int i, int screenWidth, int screenHeight, Span<Vector2> mins, Span<Vector2> pixelSizes,
        Span<float> scales, Span<bool> done)
    {
        if (done[i])
            return;
        var rect = rects[i];
        var parent = rect.ParentRect();
        int known = -1;
        for (int k = i - 1; parent is not null && k >= 0; k--)
        {
            if (ReferenceEquals(rects[k], parent))
            {
                known = k;
                break;
            }
        }

        float scale;
        Vector2 anchorPoint;
        if (known >= 0)
        {
            Share(rects, known, screenWidth, screenHeight, mins, pixelSizes, scales, done);
            // No canvas stands between the two: the parent's scale is this one's unless this object carries its own.
            scale = CanvasOn(rect.GameObject) is null ? scales[known] : rect.Scale(screenWidth, screenHeight);
            anchorPoint = mins[known] + rect.anchor * pixelSizes[known];
        }
        else
        {
            scale = rect.Scale(screenWidth, screenHeight);
            anchorPoint = rect.AnchorPoint(screenWidth, screenHeight, scale);
        }

        scales[i] = scale;
        rect.RectFrom(anchorPoint, scale, out mins[i], out pixelSizes[i]);
        done[i] = true;
    }

    private void RectAt(int screenWidth, int screenHeight, float scale, out Vector2 min, out Vector2 pixelSize) =>
        RectFrom(AnchorPoint(screenWidth, screenHeight, scale), scale, out min, out pixelSize);

    private void RectFrom(Vector2 anchorPoint, float scale, out Vector2 min, out Vector2 pixelSize)
    {
        pixelSize = size * scale;
        min = anchorPoint + anchoredPosition * scale - pivot * pixelSize;
    }

    private Vector2 AnchorPoint(int screenWidth, int screenHeight, float scale)
    {
        var parent = ParentRect();
        if (parent is null)
            return anchor * new Vector2(screenWidth, screenHeight);
        // No canvas stands between the two, so the parent has this rectangle's scale unless this object carries a
        // canvas of its own: the canvas is looked for once per rectangle asked for, not again at every parent.
        float parentScale = CanvasOn(GameObject) is null ? scale : parent.Scale(screenWidth, screenHeight);
        parent.RectAt(screenWidth, screenHeight, parentScale, out var min, out var parentSize);
        return min + anchor * parentSize;
    }

    private UiRect? ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            // A canvas covers the whole screen, whatever rectangle its own object carries.
            if (CanvasOn(t.GameObject) is not null)
                return null;
            if (RectOn(t.GameObject) is { } rect)
                return rect;
        }
        return null;
    }

    // Asked with the exact types, not through the generic lookups: placing an overlay asks every part's parents
    // on every frame the camera moves, and the generic casts were most of that.
    private static Canvas? CanvasOn(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Canvas canvas && !canvas._destroyed)
                return canvas;
        }
        return null;
    }

    private static UiRect? RectOn(GameObject go)
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UiRect rect && !rect._destroyed)
                return rect;
        }
        return null;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        _changes++;
        WakeWatchers();
    }

    private float Scale(int screenWidth, int screenHeight)
    {
        float scale = Canvas?.GetScaleFactor(screenWidth, screenHeight) ?? 1f;
        return scale > 0f ? scale : 1f;
    }
}

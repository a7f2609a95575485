using System.Numerics;

namespace StackSiege.Platform.Ui;

/// <summary>
/// The root of a set of widgets. Widget sizes and offsets are in reference pixels: authored for
/// <see cref="ReferenceResolution"/> and scaled to the real screen so the layout keeps its proportions.
/// Scene data: <c>renderMode</c>, <c>referenceResolution</c>, <c>sortOrder</c>.
/// </summary>
public sealed class Canvas : Component, IChangeSource
{
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    private Vector2 referenceResolution = new(1280f, 720f);
    private int sortOrder;
    private int _changes;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value)
                return;
            renderMode = value;
            _changes++;
            WakeWatchers();
        }
    }

    /// <summary>Goes up whenever the render mode or the reference resolution changes: every widget on it moves.</summary>
    public int ChangeCount => _changes;

    public bool IsWorldSpace => renderMode == CanvasRenderMode.WorldSpace;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution needs a positive, finite width and height.");
            if (referenceResolution == value)
                return;
            referenceResolution = value;
            _changes++;
            WakeWatchers();
        }
    }

    /// <summary>Canvases with a higher order are drawn over lower ones.</summary>
    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per reference pixel on the current display.</summary>
    public float ScaleFactor => GetScaleFactor(World.Display.Width, World.Display.Height);

    /// <summary>Screen pixels per reference pixel for a screen of that size: the layout fits inside it, at the display's interface scale.</summary>
    public float GetScaleFactor(int screenWidth, int screenHeight)
    {
        var reference = referenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f) || screenWidth <= 0 || screenHeight <= 0)
            return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y) * World.Display.InterfaceScale;
    }
}

using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Platform.Ui;

/// <summary>
/// Base of the visible widgets: a colour, the canvas it belongs to and its placement. Outline and shadow
/// are separate components on the same object.
/// Scene data: <c>color</c>, <c>enabled</c>.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private bool enabled = true;

    [NonSerialized] private UiRect? _rect;

    public Color Color { get => color; set => color = value; }

    /// <summary>A disabled widget is kept but not drawn.</summary>
    public bool Enabled { get => enabled; set => enabled = value; }

    /// <summary>The nearest canvas on this object or above it; a widget without one is not drawn.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public bool IsWorldSpace => Canvas?.IsWorldSpace ?? false;

    /// <summary>The widget's rectangle; one is added when the object has none, as every widget needs one.</summary>
    public UiRect Rect
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed || _rect.GameObject != GameObject)
                _rect = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>Screen position of a screen-space widget in pixels, y from the bottom (see <see cref="UiRect"/>).</summary>
    public Vector2 ScreenPosition
    {
        get => Rect.ScreenPosition;
        set => Rect.ScreenPosition = value;
    }

    /// <summary>Where a world-space widget hangs: its transform's world position.</summary>
    public Vector3 WorldPosition => Transform.Position;

    /// <summary>The object's outline effect, or null.</summary>
    public Outline? Outline => GetComponent<Outline>();

    /// <summary>The object's shadow effect, or null.</summary>
    public Shadow? Shadow => GetComponent<Shadow>();

    protected internal override void OnActivated() => VisualSystem.Of(World).Add(this);

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);
}

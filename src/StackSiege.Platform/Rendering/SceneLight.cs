using System.Numerics;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// A scene's light and sky: the sun's colour and direction, the ambient fill and the sky behind everything. The
/// last one activated lights the scene; without one a renderer keeps its own daylight.
/// Scene data: <c>color</c>, <c>ambient</c>, <c>sky</c>, <c>direction</c>.
/// </summary>
public sealed class SceneLight : Component
{
    private Color color = new(1f, 0.96f, 0.88f, 1f);
    private Color ambient = new(0.42f, 0.45f, 0.52f, 1f);
    private Color sky = new(0.53f, 0.74f, 0.92f, 1f);
    private Vector3 direction = new(-0.4f, -1f, 0.6f);

    /// <summary>The sun's colour on a lit face.</summary>
    public Color Color { get => color; set => color = value; }

    /// <summary>What every face gets, lit or not.</summary>
    public Color Ambient { get => ambient; set => ambient = value; }

    /// <summary>The colour behind the scene.</summary>
    public Color Sky { get => sky; set => sky = value; }

    /// <summary>The way the light travels, from the sun towards the scene; need not be normalised.</summary>
    public Vector3 Direction { get => direction; set => direction = value; }

    protected internal override void OnActivated() => VisualSystem.Of(World).Add(this);

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);
}

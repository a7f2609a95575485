using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Everything one frame shows, as plain data. The same instance is cleared and refilled every frame
/// (by the engine adapter or the demo) and then handed to the renderer, which never keeps any of it.
/// </summary>
public sealed class RenderFrame
{
    public RenderCamera Camera = RenderCamera.Default;

    /// <summary>Direction the light travels (from the light towards the scene); need not be normalised.</summary>
    public Vector3 LightDirection = DaylightDirection;
    public Vector3 LightColor = DaylightColor;
    public Vector3 AmbientColor = DaylightAmbient;
    public Vector4 ClearColor = DaylightSky;

    private static readonly Vector3 DaylightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private static readonly Vector3 DaylightColor = new(1f, 0.96f, 0.88f);
    private static readonly Vector3 DaylightAmbient = new(0.42f, 0.45f, 0.52f);
    private static readonly Vector4 DaylightSky = new(0.53f, 0.74f, 0.92f, 1f);

    /// <summary>Height of the ground that blob shadows are laid on.</summary>
    public float ShadowPlaneHeight;
    public float ShadowOpacity = 0.45f;

    public FrameList<MeshDraw> Meshes { get; } = new(256);

    /// <summary>The scene's still parts, kept across frames (<see cref="Clear"/> leaves them).</summary>
    public SceneryBatch Scenery { get; } = new();
    public FrameList<WorldWidget> WorldWidgets { get; } = new(32);
    public FrameList<ScreenImage> Images { get; } = new(16);
    public FrameList<ScreenIcon> Icons { get; } = new(16);
    public FrameList<ScreenText> Texts { get; } = new(16);
    public FrameList<ScreenLabel> Labels { get; } = new(8);

    /// <summary>Drawn last, over the HUD and the stick: the menu, its dimming and the host's own panels.</summary>
    public FrameList<ScreenImage> OverlayImages { get; } = new(8);
    public FrameList<ScreenText> OverlayTexts { get; } = new(16);

    /// <summary>The on-screen stick, drawn over everything while <see cref="StickVisible"/>.</summary>
    public bool StickVisible;
    public Vector2 StickCenter;
    public Vector2 StickKnob;
    public float StickRadius;

    /// <summary>The light and sky a frame has before anything sets them: a clear day.</summary>
    public void ResetLight()
    {
        LightDirection = DaylightDirection;
        LightColor = DaylightColor;
        AmbientColor = DaylightAmbient;
        ClearColor = DaylightSky;
    }

    /// <summary>Empties every list and hides the stick; camera, light and colours stay as they were.</summary>
    public void Clear()
    {
        Meshes.Clear();
        WorldWidgets.Clear();
        Images.Clear();
        Icons.Clear();
        Texts.Clear();
        Labels.Clear();
        OverlayImages.Clear();
        OverlayTexts.Clear();
        StickVisible = false;
    }

    public void AddMesh(PrimitiveShape shape, in Matrix4x4 world, Vector4 color, float shadowRadius = 0)
    {
        ref var draw = ref Meshes.Add();
        draw.Shape = shape;
        draw.World = world;
        draw.Color = color;
        draw.CastsShadow = shadowRadius > 0;
        draw.ShadowRadius = shadowRadius;
    }
}

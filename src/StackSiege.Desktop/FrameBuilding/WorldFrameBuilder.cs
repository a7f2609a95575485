/*
 * Turns the state of a world into one render frame, rebuilt from scratch on every call. Fill is
 * the way in: it sets the camera and light, lets the scenery helper decide which meshes come from
 * the merged batch, adds the other meshes and the particles one by one, and then the widgets.
 * Widgets split by canvas: those in world space keep a world point for the renderer, those on
 * screen become images, icons or texts in top-down pixel coordinates. What carries over between
 * calls is the scenery helper's member list, which must agree with the batch held in the frame,
 * and the palette in Colors.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>
/// Adapts the world into render frames: the main camera's view, every active mesh renderer and playing
/// particle effect, world-space widgets pinned to their objects and the screen-space HUD in canvas order. It reads the engine's own lists of active components and never
/// walks the scene, and it allocates nothing once the frame's lists have grown.
/// </summary>
public sealed class WorldFrameBuilder : IFrameBuilder
{
    /// <summary>
    /// Remembers its members from frame to frame and compares them by index with the batch in the
    /// frame, so one builder has to be used with one and the same frame. Fill updates it and
    /// AddMeshes asks it what to leave out.
    /// </summary>
    private readonly StillScenery _scenery = new();

    /// <summary>World text shrinks with a small window down to this size in pixels, not below.</summary>
    public const float MinWorldTextPixels = 11f;

    /// <summary>Colours drawn in place of the scene's own (the colour-blind palette); null draws them as they are.</summary>
    public ColorSubstitutes? Colors { get; set; }

    public void Fill(World world, RenderFrame frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
        // Set before the visual system is looked up, so a world without one still gets a valid
        // camera.
        frame.Camera = CameraOf(world.GetSystem<CameraDirector>()?.MainCamera);

        var visuals = world.GetSystem<VisualSystem>();
        if (visuals is null)
        {
            // The batch outlives a single fill, so it has to be emptied here or the last scene's
            // still parts would stay in it.
            _scenery.Clear(frame.Scenery);
            return;
        }

        SetLight(visuals.Light, frame);
        // Must run before AddMeshes, which skips whatever is a member now. The other way round, a
        // part that had just moved out of the batch would be missing for a frame and one that had
        // just joined would be drawn twice.
        _scenery.Update(world, visuals.MeshRenderers, frame.Scenery, Colors);
        AddMeshes(visuals.MeshRenderers, frame);
        AddParticles(visuals.Particles, frame);
        // Meshes and particles do not depend on the output size, but canvas scale and screen
        // rectangles do, so an empty target gets no widgets.
        if (width > 0 && height > 0)
        {
            AddWidgets(visuals.Graphics, frame, width, height);
        }
    }

    internal static RenderCamera CameraOf(Camera? camera)
    {
        if (camera is null)
        {
            return RenderCamera.Default;
        }

        var transform = camera.Transform;
        var near = camera.NearClipPlane;
        // The engine checks each plane alone; a far plane at or inside the near one would fail the projection.
        var far = camera.FarClipPlane > near ? camera.FarClipPlane : near * 1000f;
        // For example, near 0.5 with far 0.2 gives a far plane of 500, while near 0.5 with far 200
        // keeps 200.
        return new RenderCamera
        {
            Position = transform.Position,
            Rotation = transform.Rotation,
            FieldOfView = camera.FieldOfView,
            NearClip = near,
            FarClip = far,
        };
    }

    // A scene without a light of its own gets the daylight back, not the last scene's light.
    private static void SetLight(SceneLight? light, RenderFrame frame)
    {
        if (light is null)
        {
            frame.ResetLight();
            return;
        }

        frame.LightDirection = light.Direction;
        var sun = light.Color;
        frame.LightColor = new Vector3(sun.R, sun.G, sun.B);
        var ambient = light.Ambient;
        frame.AmbientColor = new Vector3(ambient.R, ambient.G, ambient.B);
        frame.ClearColor = GuiLabels.ToVector(light.Sky);
    }

    private void AddMeshes(IReadOnlyList<MeshRenderer> renderers, RenderFrame frame)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.Visible || _scenery.IsMember(renderer))
            {
                continue;
            }

            var color = GuiLabels.ToVector(Colors?.Map(renderer.Color) ?? renderer.Color);
            // Written as a negated test so that a NaN alpha is skipped along with zero and below.
            // Partly transparent meshes pass: the batch takes only opaque ones, so they are drawn
            // here.
            if (!(color.W > 0))
            {
                continue;
            }

            frame.AddMesh(renderer.Shape, renderer.WorldMatrix, color, renderer.EffectiveShadowRadius);
        }
    }

    /// <summary>
    /// Adds one mesh per particle of each playing effect. Tints go in as they are; the palette is
    /// not applied to them.
    /// </summary>
    private static void AddParticles(IReadOnlyList<ParticleSystem> effects, RenderFrame frame)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.IsPlaying)
            {
                continue;
            }

            var count = effect.Count;
            for (var p = 0; p < count; p++)
            {
                if (effect.GetParticle(p, out var position, out var size, out var tint) && size > 0)
                {
                    // Scale comes first because vectors multiply from the left: a particle of size
                    // 0.5 at x = 4 stays at 4. With the factors swapped its position would be
                    // scaled too and it would land at 2.
                    frame.AddMesh(effect.Shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), GuiLabels.ToVector(tint));
                }
            }
        }
    }

    /// <summary>
    /// The first pass adds the world-space widgets and finds the lowest screen order. Each later
    /// pass adds the widgets of one order and finds the next higher one, so nothing needs sorting
    /// or allocating. Orders 5, 0, 5, 10 take three passes: 0, 5, 10. Within one order the widgets
    /// keep their list order.
    /// </summary>
    private void AddWidgets(IReadOnlyList<Graphic> graphics, RenderFrame frame, int width, int height)
    {
        // Canvas order decides what covers what; most scenes use one order, so this is usually one pass.
        var lowest = int.MaxValue;
        for (var i = 0; i < graphics.Count; i++)
        {
            var canvas = graphics[i].Canvas;
            if (canvas is null)
            {
                continue;
            }

            if (canvas.IsWorldSpace)
            {
                AddWorldWidget(graphics[i], canvas, frame, width, height);
            }
            else if (canvas.SortOrder < lowest)
            {
                lowest = canvas.SortOrder;
            }
        }

        // int.MaxValue means no order is left, so the loop is skipped when there is no screen
        // canvas. Each pass moves to a strictly higher order, which is why it ends.
        var order = lowest;
        while (order != int.MaxValue)
        {
            var next = int.MaxValue;
            for (var i = 0; i < graphics.Count; i++)
            {
                var canvas = graphics[i].Canvas;
                if (canvas is null || canvas.IsWorldSpace)
                {
                    continue;
                }

                if (canvas.SortOrder == order)
                {
                    AddScreenWidget(graphics[i], canvas, frame, width, height);
                }
                else if (canvas.SortOrder > order && canvas.SortOrder < next)
                {
                    next = canvas.SortOrder;
                }
            }

            order = next;
        }
    }

    private void AddWorldWidget(Graphic graphic, Canvas canvas, RenderFrame frame, int width, int height)
    {
        if (!graphic.Enabled)
        {
            return;
        }

        var scale = canvas.GetScaleFactor(width, height);
        var size = graphic.Rect.Size * scale;
        // Used for text only; images take their colour from FillOf, which applies the palette.
        var color = GuiLabels.ToVector(graphic.Color);
        switch (graphic)
        {
            case UiImage image:
            {
                ref var widget = ref frame.WorldWidgets.Add();
                widget.WorldPoint = graphic.WorldPosition;
                widget.Size = size;
                widget.Color = GuiLabels.ToVector(FillOf(image));
                if (image.Shape == ImageShape.Rectangle)
                {
                    widget.Kind = WorldWidgetKind.Image;
                    widget.Fill = image.FillAmount;
                    widget.BackColor = GuiLabels.ToVector(image.BackColor);
                }
                else
                {
                    widget.Kind = WorldWidgetKind.Icon;
                    widget.Icon = IconOf(image.Shape);
                    // An icon is square and takes the shorter side: a 40 by 24 rectangle gives 24
                    // by 24.
                    widget.Size = new Vector2(MathF.Min(size.X, size.Y));
                    widget.Fill = image.FillAmount;
                    widget.BackColor = GuiLabels.ToVector(image.BackColor);
                }

                break;
            }

            case UiText text when text.Text.Length > 0:
            {
                // Text in the world grows and shrinks with its object, as floating numbers do when they pop out.
                // A small window shrinks it no further than a size that still reads.
                var windowed = MathF.Max(text.FontSize * scale, MathF.Min(text.FontSize, MinWorldTextPixels));
                // The floor applies before the object's own scale. Font size 24 at canvas scale
                // 0.25 would be 6, is raised to 11, and an object at half scale then shows it at
                // 5.5. Text authored below 11 is held at its own size, not enlarged. Abs keeps a
                // mirrored object's text at a positive size.
                var fontSize = windowed * MathF.Abs(graphic.Transform.LossyScale.Y);
                // Tested before a slot is added, so text under one pixel, or of NaN size, leaves
                // no blank widget behind.
                if (!(fontSize >= 1f))
                {
                    break;
                }

                ref var widget = ref frame.WorldWidgets.Add();
                widget.Kind = WorldWidgetKind.DamageNumber;
                widget.WorldPoint = graphic.WorldPosition;
                widget.Text = text.Text;
                widget.FontSize = fontSize;
                widget.Color = color;
                break;
            }
        }
    }

    private void AddScreenWidget(Graphic graphic, Canvas canvas, RenderFrame frame, int width, int height)
    {
        if (!graphic.Enabled)
        {
            return;
        }

        var scale = canvas.GetScaleFactor(width, height);
        // The size comes back in pixels already, so scale is passed on only for font sizes and
        // effect distances. At height 720, a rectangle with min.Y 20 and height 50 has its top at
        // 650.
        graphic.Rect.GetScreenRect(width, height, out var min, out var size);
        // The engine counts y from the bottom; the frame from the top.
        var topLeft = new Vector2(min.X, height - min.Y - size.Y);
        switch (graphic)
        {
            case UiImage image:
                AddScreenImage(image, frame, topLeft, size, scale);
                break;
            case UiText text when text.Text.Length > 0:
                AddScreenText(text, frame, topLeft, size, scale);
                break;
        }
    }

    private void AddScreenImage(UiImage image, RenderFrame frame, Vector2 topLeft, Vector2 size, float scale)
    {
        var color = GuiLabels.ToVector(FillOf(image));
        // Icons return here, so an image's shadow, fill direction and corner roundness count only
        // for rectangles.
        if (image.Shape != ImageShape.Rectangle)
        {
            ref var icon = ref frame.Icons.Add();
            icon.Shape = IconOf(image.Shape);
            icon.Center = topLeft + size / 2;
            icon.Size = MathF.Min(size.X, size.Y);
            icon.Color = color;
            icon.Fill = image.FillAmount;
            icon.BackColor = GuiLabels.ToVector(image.BackColor);
            return;
        }

        var shadow = image.Shadow;
        if (shadow is { Enabled: true })
        {
            // Added before the image itself so that it lies behind it. It copies the fill and
            // corners to match the filled part's outline.
            ref var behind = ref frame.Images.Add();
            // Effect distances count y upwards, hence the sign change: (2, -2) at scale 1.5 moves
            // the shadow 3 right and 3 down.
            behind.Position = topLeft + new Vector2(shadow.EffectDistance.X, -shadow.EffectDistance.Y) * scale;
            behind.Size = size;
            behind.Color = GuiLabels.ToVector(shadow.EffectColor);
            behind.FillAmount = image.FillAmount;
            behind.Direction = image.FillDirection;
            behind.CornerRoundness = image.CornerRoundness;
        }

        ref var target = ref frame.Images.Add();
        target.Position = topLeft;
        target.Size = size;
        target.Color = color;
        target.FillAmount = image.FillAmount;
        target.Direction = image.FillDirection;
        target.BackColor = GuiLabels.ToVector(image.BackColor);
        target.CornerRoundness = image.CornerRoundness;
    }

    private static void AddScreenText(UiText text, RenderFrame frame, Vector2 topLeft, Vector2 size, float scale)
    {
        var fontSize = text.FontSize * scale;
        if (!(fontSize > 0))
        {
            return;
        }

        ref var target = ref frame.Texts.Add();
        target.Text = text.Text;
        target.FontSize = fontSize;
        target.Color = GuiLabels.ToVector(text.Color);
        // Needs the scaled font size, since the line's height decides where middle and lower
        // anchors start.
        var (alignment, x, y) = TextPlacement.Place(text.Alignment, topLeft, size, fontSize);
        target.Alignment = alignment;
        target.Position = new Vector2(x, y);

        var outline = text.Outline;
        if (outline is { Enabled: true })
        {
            var d = outline.EffectDistance;
            // The frame holds a single width, so the longer axis wins: (1, -2) at scale 1.5 gives
            // 3.
            target.OutlineWidth = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * scale;
            target.OutlineColor = GuiLabels.ToVector(outline.EffectColor);
        }

        var shadow = text.Shadow;
        if (shadow is { Enabled: true })
        {
            target.ShadowOffset = new Vector2(shadow.EffectDistance.X, -shadow.EffectDistance.Y) * scale;
            target.ShadowColor = GuiLabels.ToVector(shadow.EffectColor);
        }
    }

    /// <summary>
    /// Without a palette the image's own fill colour is used. With one, the two end colours are
    /// mapped first and then blended, as a blended colour is not one of the scene's own. At fill
    /// 0.25 the result is a quarter of the way from the empty colour to the full one; an empty
    /// colour with zero alpha means no blending.
    /// </summary>
    private Color FillOf(UiImage image)
    {
        if (Colors is not { } colors)
        {
            return image.FillColor;
        }

        // A bar that shifts colour as it empties shifts between the two stand-ins.
        return image.EmptyColor.A > 0f
            ? Color.Lerp(colors.Map(image.EmptyColor), colors.Map(image.Color), image.FillAmount)
            : colors.Map(image.Color);
    }

    private static IconShape IconOf(ImageShape shape) => shape switch
    {
        ImageShape.Circle => IconShape.Circle,
        ImageShape.Ring => IconShape.Ring,
        ImageShape.Diamond => IconShape.Diamond,
        ImageShape.Triangle => IconShape.Triangle,
        _ => IconShape.Square,
    };
}

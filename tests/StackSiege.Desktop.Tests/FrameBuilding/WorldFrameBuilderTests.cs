/*
 * Checks what WorldFrameBuilder and GuiLabels put into a RenderFrame, without drawing anything.
 * The world tests build objects in the harness world, call Fill and compare the frame's camera,
 * light, mesh, text, image, icon and world widget data with values worked out by hand. The label
 * tests pass lists straight to GuiLabels.AddTo with a window size. Expected numbers rest on two
 * scales: the canvas's reference resolution for widgets, and 1280 by 720 for labels.
 */
using System.Numerics;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;
using Color = StackSiege.Platform.Core.Color;

namespace StackSiege.Desktop.Tests.FrameBuilding;

public sealed class WorldFrameBuilderTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world, the builder and
    /// the frame start fresh and only fills within one test share them. The objects below are
    /// created without naming a world, so the harness has to exist first.
    /// </summary>
    private readonly GameHarness _game = GameHarness.Create();
    private readonly WorldFrameBuilder _builder = new();
    private readonly RenderFrame _frame = new();

    public void Dispose() => _game.Dispose();

    private void Fill() => _builder.Fill(_game.World, _frame, Width, Height);

    /// <summary>
    /// The pitch and clip planes are the same for both cameras of a test, so position and field of
    /// view are what show which one was chosen.
    /// </summary>
    private static Camera AddCamera(string tag, Vector3 position, float fov)
    {
        var go = new GameObject("Camera " + tag) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = Mathf.Euler(30, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 300;
        return camera;
    }

    private static MeshRenderer AddMesh(string name, Vector3 position, PrimitiveShape shape, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        return mesh;
    }

    [Fact]
    public void The_main_camera_and_every_visible_active_mesh_renderer_are_in_the_frame()
    {
        // Added before the main camera, so a builder that took the first camera found would fail
        // here.
        AddCamera("Untagged", new Vector3(9, 9, 9), 40);
        AddCamera(Camera.MainCameraTag, new Vector3(0, 10, -12), 55);
        var box = AddMesh("Box", new Vector3(1, 0.5f, 2), PrimitiveShape.Box, new Color(1, 0, 0));
        box.Size = new Vector3(2, 1, 1);
        box.CastShadow = true;
        var sphere = AddMesh("Sphere", new Vector3(-3, 1, 0), PrimitiveShape.Sphere, new Color(0, 0, 1, 0.5f));
        // Three ways to be left out, one for each mesh: the renderer is not visible, its object is
        // inactive, or its colour is fully transparent.
        AddMesh("Hidden", Vector3.Zero, PrimitiveShape.Cone, Color.Green).Visible = false;
        AddMesh("Off", Vector3.Zero, PrimitiveShape.Capsule, Color.Green).GameObject.SetActive(false);
        AddMesh("Clear", Vector3.Zero, PrimitiveShape.Plane, Color.Clear);

        Fill();

        Assert.Equal(new Vector3(0, 10, -12), _frame.Camera.Position);
        Assert.Equal(55, _frame.Camera.FieldOfView);
        Assert.Equal((0.5f, 300f), (_frame.Camera.NearClip, _frame.Camera.FarClip));
        // The dot product of two unit quaternions is 1 when they are equal, so this allows for
        // rounding without comparing four components.
        Assert.True(Quaternion.Dot(Mathf.Euler(30, 0, 0), _frame.Camera.Rotation) > 0.9999f);

        // The box stands still, so it is drawn with the merged scenery; the translucent sphere on its own.
        var meshes = _frame.Scenery.Members.AsSpan().ToArray().Concat(_frame.Meshes.AsSpan().ToArray()).ToArray();
        // Scenery is joined first, which puts the box at index 0 and the sphere at index 1 for the
        // checks below.
        Assert.Equal([PrimitiveShape.Box, PrimitiveShape.Sphere], meshes.Select(m => m.Shape));
        Assert.Equal(box.WorldMatrix, meshes[0].World);
        Assert.Equal(new Vector3(1, 0.5f, 2), meshes[0].World.Translation);
        Assert.Equal(new Vector4(1, 0, 0, 1), meshes[0].Color);
        Assert.True(meshes[0].CastsShadow);
        // The box is 2 wide and 1 deep; the radius of 1 is half the longer side.
        Assert.Equal(1f, meshes[0].ShadowRadius, 1e-5f);
        Assert.Equal(sphere.WorldMatrix, meshes[1].World);
        Assert.Equal(new Vector4(0, 0, 1, 0.5f), meshes[1].Color);
        Assert.False(meshes[1].CastsShadow);
    }

    [Fact]
    public void Without_a_camera_the_default_view_is_used_and_refilling_replaces_the_last_frame()
    {
        AddMesh("Box", Vector3.Zero, PrimitiveShape.Box, Color.White);
        Fill();
        Fill();
        // The sum holds whichever list the box lands in. Two fills that piled up would give 2.
        Assert.Equal(1, _frame.Meshes.Count + _frame.Scenery.Members.Count);
        Assert.Equal(RenderCamera.Default.Position, _frame.Camera.Position);
    }

    [Fact]
    public void A_scene_light_sets_the_sun_the_ambient_and_the_sky_and_without_one_the_daylight_returns()
    {
        // A frame that is never filled, kept as the record of the default light to compare with at
        // the end.
        var daylight = new RenderFrame();
        var light = new GameObject("Theme").AddComponent<SceneLight>();
        light.Color = new Color(1f, 0.6f, 0.4f);
        light.Ambient = new Color(0.3f, 0.2f, 0.4f);
        light.Sky = new Color(0.8f, 0.5f, 0.3f);
        light.Direction = new Vector3(-1f, -0.5f, 0f);

        Fill();
        // The sky was given without an alpha and arrives as the clear colour with alpha 1; the
        // direction is passed on as set, not normalised.
        Assert.Equal((new Vector3(1f, 0.6f, 0.4f), new Vector3(0.3f, 0.2f, 0.4f), new Vector4(0.8f, 0.5f, 0.3f, 1f), new Vector3(-1f, -0.5f, 0f)),
            (_frame.LightColor, _frame.AmbientColor, _frame.ClearColor, _frame.LightDirection));

        // The same frame still holds the theme's values from the first fill, so the second must
        // write the defaults back rather than leave the light alone.
        light.GameObject.SetActive(false);
        Fill();
        Assert.Equal((daylight.LightColor, daylight.AmbientColor, daylight.ClearColor, daylight.LightDirection),
            (_frame.LightColor, _frame.AmbientColor, _frame.ClearColor, _frame.LightDirection));
    }

    [Fact]
    public void Screen_widgets_land_at_their_rectangles_in_top_down_pixels_with_outline_and_shadow()
    {
        var hud = new GameObject("Hud");
        // Half of the 1280 by 720 window in both directions, which gives one clear scale factor
        // for the sizes checked below.
        hud.AddComponent<Canvas>().ReferenceResolution = new Vector2(640, 360);

        var goldObject = new GameObject("Gold");
        goldObject.Transform.SetParent(hud.Transform);
        var gold = goldObject.AddComponent<UiText>();
        gold.Text = "1250";
        gold.FontSize = 20;
        gold.Alignment = TextAnchor.UpperLeft;
        gold.Color = Color.Yellow;
        // Anchor and pivot both sit at the top left, with Y counted upwards here; the offset (10,
        // -10) therefore means 10 in and 10 down.
        gold.Rect.Anchor = new Vector2(0, 1);
        gold.Rect.Pivot = new Vector2(0, 1);
        gold.Rect.AnchoredPosition = new Vector2(10, -10);
        gold.Rect.Size = new Vector2(100, 30);
        goldObject.AddComponent<Outline>().EffectDistance = new Vector2(1, -1);
        goldObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);

        var barObject = new GameObject("Bar");
        barObject.Transform.SetParent(hud.Transform);
        var bar = barObject.AddComponent<UiImage>();
        bar.FillAmount = 0.25f;
        bar.FillDirection = Platform.Ui.FillDirection.RightToLeft;
        bar.BackColor = Color.Black;
        bar.Rect.Size = new Vector2(200, 20);

        var coinObject = new GameObject("Coin");
        coinObject.Transform.SetParent(hud.Transform);
        coinObject.AddComponent<UiImage>().Shape = ImageShape.Circle;
        coinObject.GetComponent<UiImage>()!.Rect.Size = new Vector2(30, 20);

        // It has no canvas above it, so the single text expected below must be the gold.
        var orphan = new GameObject("No canvas").AddComponent<UiText>();
        orphan.Text = "never drawn";

        Fill();

        // Twice the reference size: everything scales by 2.
        var text = Assert.Single(_frame.Texts.AsSpan().ToArray());
        Assert.Equal("1250", text.Text);
        // 10 in and 10 down, times 2. The sign of Y is gone because frame positions count down
        // from the top.
        Assert.Equal(new Vector2(20, 20), text.Position);
        Assert.Equal(40, text.FontSize);
        Assert.Equal(TextAlignment.Left, text.Alignment);
        Assert.Equal(new Vector4(1f, 0.92f, 0.016f, 1), text.Color);
        Assert.Equal(2, text.OutlineWidth);
        // The shadow's (2, -2) doubles and its Y flips, so it still falls to the lower right.
        Assert.Equal(new Vector2(4, 4), text.ShadowOffset);

        var image = Assert.Single(_frame.Images.AsSpan().ToArray());
        // The bar keeps the default anchor and pivot, which centre it: 400 by 40 pixels around
        // (640, 360) starts at (440, 340).
        Assert.Equal(new Vector2(640 - 200, 360 - 20), image.Position);
        Assert.Equal(new Vector2(400, 40), image.Size);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(Platform.Ui.FillDirection.RightToLeft, image.Direction);
        Assert.Equal(new Vector4(0, 0, 0, 1), image.BackColor);

        var icon = Assert.Single(_frame.Icons.AsSpan().ToArray());
        // A circle goes to the icons, not the images, and is placed by its centre. Its one size
        // comes from the shorter side: 20 of 30 by 20, doubled to 40.
        Assert.Equal((IconShape.Circle, new Vector2(640, 360), 40f), (icon.Shape, icon.Center, icon.Size));
    }

    [Fact]
    public void Canvases_are_filled_in_sort_order_and_world_widgets_hang_at_their_objects()
    {
        Canvas MakeCanvas(string name, int order, CanvasRenderMode mode)
        {
            var canvas = new GameObject(name).AddComponent<Canvas>();
            canvas.SortOrder = order;
            canvas.RenderMode = mode;
            return canvas;
        }

        // The label keeps its local position when parented, so without an offset of its own it
        // sits exactly at its canvas.
        UiText Label(Canvas canvas, string text)
        {
            var go = new GameObject(text);
            go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var widget = go.AddComponent<UiText>();
            widget.Text = text;
            return widget;
        }

        // Created in the order 5, -1, 2, so neither creation order nor its reverse gives the
        // expected result.
        Label(MakeCanvas("Top", 5, CanvasRenderMode.ScreenSpace), "top");
        Label(MakeCanvas("Bottom", -1, CanvasRenderMode.ScreenSpace), "bottom");
        Label(MakeCanvas("Middle", 2, CanvasRenderMode.ScreenSpace), "middle").Enabled = true;
        Label(MakeCanvas("Off", 3, CanvasRenderMode.ScreenSpace), "disabled").Enabled = false;

        var world = MakeCanvas("Over the barracks", 0, CanvasRenderMode.WorldSpace);
        world.Transform.Position = new Vector3(4, 3, 5);
        var health = new GameObject("Health");
        health.Transform.SetParent(world.Transform, worldPositionStays: false);
        // One unit above the canvas at (4, 3, 5), which puts the bar's world point at (4, 4, 5).
        health.Transform.LocalPosition = new Vector3(0, 1, 0);
        var fill = health.AddComponent<UiImage>();
        fill.FillAmount = 0.6f;
        fill.Color = Color.Red;
        fill.Rect.Size = new Vector2(80, 10);
        var damage = Label(world, "12");
        damage.FontSize = 30;

        Fill();

        // The exact list also shows that the disabled label is skipped and that the world canvas's
        // "12" does not end up among the screen texts.
        Assert.Equal(["bottom", "middle", "top"], _frame.Texts.AsSpan().ToArray().Select(t => t.Text));
        var widgets = _frame.WorldWidgets.AsSpan().ToArray();
        // On a world canvas the kind follows the component: a UiImage becomes an Image and a
        // UiText a DamageNumber.
        Assert.Equal([WorldWidgetKind.Image, WorldWidgetKind.DamageNumber], widgets.Select(w => w.Kind));
        Assert.Equal(new Vector3(4, 4, 5), widgets[0].WorldPoint);
        Assert.Equal((0.6f, new Vector2(80, 10)), (widgets[0].Fill, widgets[0].Size));
        // No EmptyColor was set, so the bar stays fully red although it is only 0.6 full.
        Assert.Equal(new Vector4(1, 0, 0, 1), widgets[0].Color);
        Assert.Equal(("12", 30f), (widgets[1].Text, widgets[1].FontSize));
        Assert.Equal(new Vector3(4, 3, 5), widgets[1].WorldPoint);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 60f)]     // full: the bar's own colour, the number at its size
    [InlineData(0.25f, 0.25f, 0.75f, 15f)]
    [InlineData(0f, 0f, 1f, 0f)]      // a number scaled to nothing is not drawn at all
    public void Health_bars_blend_towards_their_empty_colour_and_world_text_follows_its_scale(float fillAndScale, float green, float red, float fontSize)
    {
        var canvas = new GameObject("Over a fighter").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var image = bar.AddComponent<UiImage>();
        image.Color = new Color(0, 1, 0);
        image.EmptyColor = new Color(1, 0, 0);
        image.FillAmount = fillAndScale;
        var number = new GameObject("Number");
        number.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // One number drives both the bar's fill and the text's scale, so a single row covers the
        // two rules.
        number.Transform.LocalScale = Vector3.One * fillAndScale;
        var text = number.AddComponent<UiText>();
        text.Text = "20";
        text.FontSize = 60;

        Fill();

        var widgets = _frame.WorldWidgets.AsSpan().ToArray();
        // The colour runs from EmptyColor at 0 to Color at 1. At 0.25 that is a quarter of the
        // green and three quarters of the red.
        Assert.Equal(new Vector4(red, green, 0, 1), widgets[0].Color);
        // At scale 0 the bar is the only widget and there is no second one to read. Otherwise the
        // font is 60 times the scale, such as 15 at 0.25.
        if (fontSize == 0f)
            Assert.Single(widgets);
        else
            Assert.Equal(fontSize, widgets[1].FontSize, 3);
    }

    [Fact]
    public void Gui_labels_keep_their_rectangle_size_and_colour_and_anchor_vertically()
    {
        var labels = new List<GuiLabel>
        {
            new(new Rect(35, 590, 300, 80), "Zorvat Debug", new GuiStyle { FontSize = 24, TextColor = Color.White }),
            new(new Rect(0, 0, 200, 100), "middle", new GuiStyle { FontSize = 20, Alignment = TextAnchor.MiddleRight, TextColor = Color.Black }),
            new(new Rect(0, 0, 200, 100), string.Empty, GuiStyle.Default),
        };

        // At 1280 by 720 the label scale is 1, so the numbers below show placement alone.
        GuiLabels.AddTo(labels, _frame, 1280, 720);

        var drawn = _frame.Labels.AsSpan().ToArray();
        Assert.Equal(2, drawn.Length);
        Assert.Equal((35f, 590f, 300f, 80f, 24f), (drawn[0].X, drawn[0].Y, drawn[0].Width, drawn[0].Height, drawn[0].FontSize));
        Assert.Equal((TextAlignment.Left, Vector4.One), (drawn[0].Alignment, drawn[0].Color));
        // Vertical anchoring moves Y: a 20 high line centred in 100 starts at (100 - 20) / 2 = 40.
        // Horizontal alignment leaves X at the rectangle's edge and is passed on as Right.
        Assert.Equal((0f, 40f, TextAlignment.Right), (drawn[1].X, drawn[1].Y, drawn[1].Alignment));
        Assert.Equal(new Vector4(0, 0, 0, 1), drawn[1].Color);
    }

    /// <summary>The GM client's outline: the text in black at every offset two pixels out, then in white on top.</summary>
    private static List<GuiLabel> OutlinedLabel(int skip = -1)
    {
        var black = new GuiStyle { FontSize = 24, TextColor = Color.Black };
        var labels = new List<GuiLabel>();
        // Leaves out the copy whose turn comes when the count equals skip. The count does not grow
        // then, so skip is set to -2, which no count can match; otherwise every later copy would
        // be dropped too. The default of -1 never matches either.
        void At(int dx, int dy)
        {
            if (labels.Count != skip)
                labels.Add(new(new Rect(35 + dx, 590 + dy, 300, 80), "Zorvat Debug", black));
            else
                skip = -2;
        }

        // The left and right columns, corners included: 10 copies.
        for (int j = -2; j <= 2; j++)
        {
            At(-2, j);
            At(2, j);
        }

        // The top and bottom rows between the corners: 6 more, making 16 without a repeat.
        for (int i = -1; i <= 1; i++)
        {
            At(i, -2);
            At(i, 2);
        }

        // The white text comes last, after its whole ring, and sits at the unshifted position.
        labels.Add(new(new Rect(35, 590, 300, 80), "Zorvat Debug", new GuiStyle { FontSize = 24, TextColor = Color.White }));
        return labels;
    }

    [Fact]
    public void A_label_outlined_by_copies_of_itself_becomes_one_outlined_label_and_a_broken_ring_stays_as_it_is()
    {
        GuiLabels.AddTo(OutlinedLabel(), _frame, 640, 360);

        var drawn = Assert.Single(_frame.Labels.AsSpan().ToArray());
        // 640 by 360 halves everything: X goes from 35 to 17.5, and the ring's two pixels become
        // an outline 1 wide.
        Assert.Equal((35f * 0.5f, Vector4.One, 1f, new Vector4(0, 0, 0, 1)), (drawn.X, drawn.Color, drawn.OutlineWidth, drawn.OutlineColor));

        // Keeps the first case's label out of the count that follows.
        _frame.Clear();
        // Index 5 is the copy at (2, 0), the middle of the right side.
        GuiLabels.AddTo(OutlinedLabel(skip: 5), _frame, 1280, 720);
        // 15 black copies and the white one, drawn separately because the ring has a gap.
        Assert.Equal(16, _frame.Labels.Count);
        Assert.All(_frame.Labels.AsSpan().ToArray(), label => Assert.Equal(0f, label.OutlineWidth));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. The last row shows it: 640 by 720
    /// gives 0.5 and 1, and 0.5 is used.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 720, 0.5f)]
    public void Gui_labels_scale_with_the_window_and_keep_their_margin_to_the_nearest_corner(int width, int height, float scale)
    {
        // The GM client's label: 35 from the left, 130 above the bottom of whatever screen it is drawn on.
        var labels = new List<GuiLabel>
        {
            new(new Rect(35, height - 130, 300, 80), "Zorvat Debug", new GuiStyle { FontSize = 24, TextColor = Color.White }),
            new(new Rect(width - 210, 10, 200, 40), "corner", new GuiStyle { FontSize = 20, TextColor = Color.White }),
        };

        GuiLabels.AddTo(labels, _frame, width, height);

        var drawn = _frame.Labels.AsSpan().ToArray();
        Assert.Equal(35f * scale, drawn[0].X, 3);
        // The distance to the bottom is scaled, not Y itself. At 1080 high the label comes in at
        // 950 and is drawn at 1080 - 195 = 885; scaling Y would give 1425, below the window.
        Assert.Equal(height - 130f * scale, drawn[0].Y, 3);
        Assert.Equal((300f * scale, 80f * scale, 24f * scale), (drawn[0].Width, drawn[0].Height, drawn[0].FontSize));
        // The same rule from the right edge: at 1920 wide, 1920 - 315 = 1605. Y is measured from
        // the top here, so it is simply 10 times the scale.
        Assert.Equal(width - 210f * scale, drawn[1].X, 3);
        Assert.Equal(10f * scale, drawn[1].Y, 3);
        Assert.Equal(20f * scale, drawn[1].FontSize, 3);
    }
}

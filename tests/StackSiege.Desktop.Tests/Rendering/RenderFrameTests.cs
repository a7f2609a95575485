/*
 * Tests RenderFrame, the bundle of draw lists that a scene fills and a renderer reads, mostly by
 * filling it from DemoScene. One frame is meant to be refilled many times, so the tests watch
 * counts and capacities across fills and check what Clear resets and what it leaves alone.
 */
using System.Numerics;
using StackSiege.Desktop.Demo;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class RenderFrameTests
{
    /// <summary>
    /// Counts and Capacities return plain arrays, which xUnit compares element by element.
    /// </summary>
    private static int[] Counts(RenderFrame f) => [f.Meshes.Count, f.WorldWidgets.Count, f.Images.Count, f.Icons.Count, f.Texts.Count, f.Labels.Count];

    private static int[] Capacities(RenderFrame f) => [f.Meshes.Capacity, f.WorldWidgets.Capacity, f.Images.Capacity, f.Icons.Capacity, f.Texts.Capacity, f.Labels.Capacity];

    [Fact]
    public void Refilling_the_same_scene_reuses_the_lists_without_growing()
    {
        var frame = new RenderFrame();
        DemoScene.Fill(frame, 0, Vector3.Zero, 0);
        var counts = Counts(frame);
        var capacities = Capacities(frame);

        for (var i = 1; i <= 5; i++)
        {
            DemoScene.Fill(frame, i * 0.25f, new Vector3(i, 0, -i), i, 1, 0);
            // Equal counts also show that each Fill replaces the previous content; if it appended,
            // they would grow with every pass.
            Assert.Equal(counts, Counts(frame));
            Assert.Equal(capacities, Capacities(frame));
        }
    }

    [Fact]
    public void The_demo_uses_every_kind_of_visual()
    {
        var frame = new RenderFrame();
        DemoScene.Fill(frame, 0.5f, Vector3.Zero, 0);

        var shapes = new HashSet<PrimitiveShape>();
        var casters = 0;
        var translucent = 0;
        foreach (var draw in frame.Meshes.AsSpan())
        {
            shapes.Add(draw.Shape);
            casters += draw.CastsShadow ? 1 : 0;
            // W is the alpha channel, so anything below 1 is see-through.
            translucent += draw.Color.W < 1 ? 1 : 0;
        }

        // A hash set has no dependable order, so it is sorted to match the enum's value order. A
        // shape added to the enum fails here until the demo draws it.
        Assert.Equal(Enum.GetValues<PrimitiveShape>(), shapes.Order());
        Assert.True(casters > 0 && translucent > 0);
        var kinds = new HashSet<WorldWidgetKind>();
        foreach (var widget in frame.WorldWidgets.AsSpan())
        {
            kinds.Add(widget.Kind);
        }

        Assert.Equal(Enum.GetValues<WorldWidgetKind>(), kinds.Order());
        Assert.All(Counts(frame), count => Assert.True(count > 0));
    }

    [Fact]
    public void Clear_empties_the_lists_and_hides_the_stick_but_keeps_the_camera_and_light()
    {
        var frame = new RenderFrame();
        DemoScene.Fill(frame, 0, Vector3.Zero, 0);
        // Set by hand so that Clear has something to hide whatever the demo scene did.
        frame.StickVisible = true;
        var camera = frame.Camera;
        var light = frame.LightDirection;

        frame.Clear();

        Assert.All(Counts(frame), count => Assert.Equal(0, count));
        Assert.False(frame.StickVisible);
        Assert.Equal(camera.Position, frame.Camera.Position);
        Assert.Equal(light, frame.LightDirection);
    }

    [Fact]
    public void Add_mesh_flags_a_shadow_only_with_a_radius()
    {
        var frame = new RenderFrame();
        // No radius is passed, and the default must mean no shadow.
        frame.AddMesh(PrimitiveShape.Box, Matrix4x4.Identity, Vector4.One);
        frame.AddMesh(PrimitiveShape.Capsule, Matrix4x4.Identity, Vector4.One, shadowRadius: 0.5f);

        Assert.False(frame.Meshes[0].CastsShadow);
        Assert.True(frame.Meshes[1].CastsShadow);
        Assert.Equal(0.5f, frame.Meshes[1].ShadowRadius);
    }
}

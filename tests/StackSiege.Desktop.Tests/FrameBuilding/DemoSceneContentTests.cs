/*
 * Loads demo.json from the content folder into a harness world, steps the game and builds one 1280
 * by 720 frame, testing scene data and frame building together. Stepping comes before the fill and
 * before the sails' angle is read, since both checks look at a scene that has run. Mesh and shadow
 * counts are lower bounds, so the scene can gain objects without breaking the test.
 */
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Desktop.Tests.FrameBuilding;

public sealed class DemoSceneContentTests
{
    [Fact]
    public void The_demonstration_scene_loads_clean_and_fills_every_kind_of_visual()
    {
        Assert.True(ContentPaths.TryFind(out var content), "content/scenes/build.json not found");
        using var game = GameHarness.Create();
        var source = new JsonSceneSource(ContentPaths.ScenesFolder(content));
        game.World.Scenes.Source = source;
        // Build indices 1-20 are levels only; the demonstration is opened by file.
        Assert.DoesNotContain(source.BuildList.Entries, e => e.File == "demo.json");

        source.Loader.LoadScene(game.World, "demo.json");
        game.Step(30);
        var frame = new RenderFrame();
        new WorldFrameBuilder().Fill(game.World, frame, 1280, 720);

        Assert.Empty(game.Log.Errors);
        Assert.Empty(game.Log.Warnings);
        Assert.Equal(new System.Numerics.Vector3(0, 12, -8), frame.Camera.Position);
        var shapes = new HashSet<PrimitiveShape>();
        var shadows = 0;
        // The builder splits meshes between the single draws and the merged scenery, so both lists
        // are joined before counting.
        var meshes = frame.Meshes.AsSpan().ToArray().Concat(frame.Scenery.Members.AsSpan().ToArray()).ToArray();
        foreach (var mesh in meshes)
        {
            shapes.Add(mesh.Shape);
            shadows += mesh.CastsShadow ? 1 : 0;
        }

        // The set drops repeats and Order sorts it like GetValues, so equality means no shape is
        // missing.
        Assert.Equal(Enum.GetValues<PrimitiveShape>(), shapes.Order());
        Assert.True(meshes.Length > 60, $"{meshes.Length} meshes");
        Assert.True(shadows > 10, $"{shadows} shadows");
        Assert.All(new[] { frame.WorldWidgets.Count, frame.Images.Count, frame.Icons.Count, frame.Texts.Count }, n => Assert.True(n > 0));

        // The windmill's sails turn.
        var sails = GameObject.Find("Windmill/Sails")!.GetComponent<Spinner>()!;
        Assert.True(sails.Angle > 0);
    }
}

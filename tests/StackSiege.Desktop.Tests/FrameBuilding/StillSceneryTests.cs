/*
 * Checks how WorldFrameBuilder divides meshes between the merged scenery batch and the meshes
 * drawn singly. The builder and the frame are kept across several fills within a test, because the
 * decision depends on what earlier fills saw: a part that has moved stays out later. The batch's
 * Version shows whether it was merged again.
 */
using System.Numerics;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;
using Color = StackSiege.Platform.Core.Color;

namespace StackSiege.Desktop.Tests.FrameBuilding;

public sealed class StillSceneryTests : IDisposable
{
    private readonly GameHarness _game = GameHarness.Create();
    private readonly WorldFrameBuilder _builder = new();
    private readonly RenderFrame _frame = new();

    public void Dispose() => _game.Dispose();

    private void Fill() => _builder.Fill(_game.World, _frame, 1280, 720);

    private static MeshRenderer Mesh(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Color = Color.Green;
        return mesh;
    }

    /// <summary>
    /// Names the merged parts by their world X, so a test must give its still parts different X
    /// positions to tell them apart.
    /// </summary>
    private string[] Merged() => _frame.Scenery.Members.AsSpan().ToArray().Select(m => m.World.Translation.X.ToString()).ToArray();

    [Fact]
    public void Still_parts_are_merged_once_and_what_moves_or_could_be_moved_is_drawn_on_its_own()
    {
        var ground = Mesh("Ground");
        ground.GameObject.AddComponent<BoxCollider>();
        var post = Mesh("Post", ground.Transform);
        post.Transform.Position = new Vector3(1, 0, 0);
        var held = Mesh("Held");
        held.Transform.Position = new Vector3(2, 0, 0);
        held.GameObject.AddComponent<Rigidbody>();
        var translucent = Mesh("Glass");
        translucent.Color = new Color(1, 1, 1, 0.5f);

        Fill();
        // Taken after the first merge; an equal number after the second fill proves that an
        // unchanged scene is not merged again.
        var version = _frame.Scenery.Version;
        Fill();

        Assert.Equal(["0", "1"], Merged());
        Assert.Equal(version, _frame.Scenery.Version);
        // The two are Held, which has a Rigidbody, and Glass, whose alpha is 0.5.
        Assert.Equal(2, _frame.Meshes.Count);

        // A still part that moves is merged anew without it, and stays out even once it stops.
        post.Transform.Position = new Vector3(5, 0, 0);
        Fill();
        // Nothing moves between these two fills, so the second one would take the post back if
        // standing still were enough.
        Fill();
        Assert.Equal(["0"], Merged());
        // Held and Glass as before, and now the post.
        Assert.Equal(3, _frame.Meshes.Count);
        Assert.True(_frame.Scenery.Version > version);

        // One that goes leaves the batch; a new one joins it.
        ground.GameObject.SetActive(false);
        Mesh("Rock").Transform.Position = new Vector3(7, 0, 0);
        Fill();
        Assert.Equal(["7"], Merged());
    }

    [Fact]
    public void A_palette_recolours_the_merged_parts_without_taking_them_out()
    {
        Mesh("Ground");
        Fill();
        _builder.Colors = new ColorSubstitutes([new(Color.Green, Color.Blue)]);
        Fill();
        // Filled again under the same palette, to show that the part is still merged after its
        // colour changed.
        Fill();

        var member = Assert.Single(_frame.Scenery.Members.AsSpan().ToArray());
        Assert.Equal(new Vector4(0, 0, 1, 1), member.Color);
        Assert.Equal(0, _frame.Meshes.Count);
    }
}

/*
 * Puts an animator, a mesh, a text, a camera and a virtual camera on one object and follows them
 * through the world's visual, animator and camera systems as the object is switched off, switched
 * on and destroyed. The world holds nothing else of these kinds, so each list must be empty or
 * hold exactly the one component.
 */
using StackSiege.Platform.Animation;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Rendering;

public class RegistrationTests
{
    [Fact]
    public void Components_join_the_engine_lists_while_active_and_leave_them_when_deactivated_or_destroyed()
    {
        using var h = GameHarness.Create();
        var go = new GameObject("Boss");
        var animator = go.AddComponent<Animator>();
        var mesh = go.AddComponent<MeshRenderer>();
        var text = go.AddComponent<UiText>();
        var camera = go.AddComponent<Camera>();
        var shot = go.AddComponent<VirtualCamera>();
        var visuals = h.World.GetSystem<VisualSystem>()!;
        var animators = h.World.GetSystem<AnimatorSystem>()!;
        var director = h.World.GetSystem<CameraDirector>()!;

        go.SetActive(false);
        // Read without a step in between: switching an object off or on has to show in the lists
        // at once.
        Assert.Empty(visuals.MeshRenderers);
        Assert.Empty(visuals.Graphics);
        Assert.Empty(animators.Animators);
        Assert.Null(director.MainCamera);
        Assert.Null(director.LiveCamera);

        go.SetActive(true);
        Assert.Equal([mesh], visuals.MeshRenderers);
        Assert.Equal([text], visuals.Graphics);
        Assert.Equal([animator], animators.Animators);
        Assert.Same(camera, director.MainCamera);
        Assert.Same(shot, director.LiveCamera);

        EngineObject.Destroy(go);
        // Destruction is given one frame before the lists are read.
        h.Step();
        Assert.Empty(visuals.MeshRenderers);
        Assert.Empty(visuals.Graphics);
        Assert.Empty(animators.Animators);
        Assert.Empty(director.Cameras);
        Assert.Empty(director.VirtualCameras);
        Assert.Empty(h.Log.Errors);
    }
}

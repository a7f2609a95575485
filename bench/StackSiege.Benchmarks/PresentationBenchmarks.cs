/*
 * Fills a world with animated characters, bars, spinners and a camera rig, then drives it frame by
 * frame. Setup keeps the animators and the player in fields, and Step uses them to feed animation
 * parameters and move the camera's target before running the world frame. The frame counter alone
 * decides that input, so it carries on from the warm-up into the measured frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;

namespace StackSiege.Benchmarks;

/// <summary>
/// The presentation side of a busy level: 300 rigged characters (animator, rig, five limbs with mesh
/// renderers) running and striking, 20 spinners, 100 world-space health bars, a main camera following the
/// player through a virtual camera. One op is one frame; allocations should read 0 once warm.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private Animator[] _animators = [];
    private GameObject _player = null!;
    private int _frame;

    [Params(300)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        using var current = _world.MakeCurrent();
        _animators = new Animator[Characters];
        _player = new GameObject("Player");
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var follow = new GameObject("CM top").AddComponent<VirtualCamera>();
        follow.Follow = _player.Transform;
        follow.LookAt = _player.Transform;
        follow.Offset = new Vector3(0, 12, -9);
        var bars = new GameObject("Bars").AddComponent<Canvas>();
        bars.RenderMode = CanvasRenderMode.WorldSpace;

        for (int i = 0; i < Characters; i++)
        {
            var model = new GameObject("Model" + i);
            model.Transform.Position = new Vector3(i % 20 * 2, 0, i / 20 * 2);
            var animator = model.AddComponent<Animator>();
            animator.Clips.Add(new AnimationClip("Chop", 0.5f));
            // Ties the trigger name that Step sets to the clip added above, so the three strings
            // have to stay in agreement.
            animator.Bindings.Add(new AnimatorBinding("HitWood", "Chop"));
            var rig = model.AddComponent<CharacterRig>();
            rig.Body = Limb(model.Transform, "Body", PrimitiveShape.Capsule);
            // The arms hang from the body and follow its movement, while the legs hang from the
            // model and do not.
            rig.LeftArm = Limb(rig.Body, "LeftArm", PrimitiveShape.Box);
            rig.RightArm = Limb(rig.Body, "RightArm", PrimitiveShape.Box);
            rig.LeftLeg = Limb(model.Transform, "LeftLeg", PrimitiveShape.Box);
            rig.RightLeg = Limb(model.Transform, "RightLeg", PrimitiveShape.Box);
            _animators[i] = animator;
            // Only the first 100 characters bring a bar and the first 20 a spinner, so a
            // Characters value below 100 would also shrink those loads.
            if (i < 100)
                new GameObject("Bar" + i, bars.Transform).AddComponent<UiImage>().FillAmount = 0.5f;
            if (i < 20)
                new GameObject("Sails" + i).AddComponent<Spinner>();
        }

        // 120 frames take every character through one run switch, at frame 90, and three strikes
        // before measuring starts.
        for (int i = 0; i < 120; i++)
            Step();
    }

    private static Transform Limb(Transform parent, string name, PrimitiveShape shape)
    {
        var limb = new GameObject(name, parent);
        limb.AddComponent<MeshRenderer>().Shape = shape;
        return limb.Transform;
    }

    [Benchmark]
    public void Step()
    {
        _frame++;
        for (int i = 0; i < _animators.Length; i++)
        {
            var animator = _animators[i];
            // Neighbours are in opposite states and all swap every 90 frames, so about half are
            // running at any time.
            animator.SetBool("isRun", (_frame / 90 + i) % 2 == 0);
            // Staggers the strikes: frame 40 triggers characters 0, 40 and so on up to 280, eight
            // in all. Each one strikes every 40 frames, about 0.67 s, which leaves room for the
            // 0.5 s clip to end.
            if ((_frame + i) % 40 == 0)
                animator.SetTrigger("HitWood");
        }
        _player.Transform.Position = new Vector3(MathF.Sin(_frame * 0.01f) * 10, 0, MathF.Cos(_frame * 0.01f) * 10);
        WorldFrame.Run(_world, Frame);
    }
}

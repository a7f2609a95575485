/*
 * Drives character rigs, a spinner and mesh renderers frame by frame through a GameHarness and
 * reads back the transforms, colours and weights they produce. The character tests share BuildRig:
 * they write bools, floats and triggers to the Animator as game code would, step the world, and
 * then look at the limbs and at the CharacterRig's own state. Limb poses are compared with the
 * ones the scene gave them, since a rig has to move away from its scene pose and come back to it.
 * The spinner and mesh tests need no rig and check their results against angles and positions
 * worked out by hand.
 */
using System.Numerics;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Rendering;

public class MovingPartTests
{
    private sealed class Rig
    {
        public required Animator Animator;
        public required CharacterRig Component;
        public required Transform Body;
        public required Transform LeftLeg;
        public required Transform RightArm;
    }

    /// <summary>
    /// Builds the smallest figure the tests need: the leg hangs from the model and the arm from the
    /// body, so whatever moves the body carries the arm but not the leg. The limbs are assigned
    /// before the creation scope closes, so no test steps a half-wired rig.
    /// </summary>
    private static Rig BuildRig(GameHarness h)
    {
        using (h.World.BeginCreation())
        {
            var model = new GameObject("PlayerModel");
            var animator = model.AddComponent<Animator>();
            var body = new GameObject("Body", model.Transform).Transform;
            body.LocalPosition = new Vector3(0, 1, 0);
            var leg = new GameObject("LeftLeg", model.Transform).Transform;
            var arm = new GameObject("RightArm", body).Transform;
            // A rest pose that is not the identity: an arm put back to no rotation would be 10
            // degrees off, a dot product of about 0.996, and AtRest would say no.
            arm.LocalEulerAngles = new Vector3(0, 0, 10);
            var rig = model.AddComponent<CharacterRig>();
            rig.Body = body;
            rig.LeftLeg = leg;
            rig.RightArm = arm;
            return new Rig { Animator = animator, Component = rig, Body = body, LeftLeg = leg, RightArm = arm };
        }
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.99999 allows about half a degree.
    /// </summary>
    private static bool AtRest(Transform limb, Quaternion rest) => Quaternion.Dot(limb.LocalRotation, rest) > 0.99999f;

    [Fact]
    public void The_rig_moves_legs_and_bobs_only_while_running()
    {
        using var h = GameHarness.Create();
        var rig = BuildRig(h);
        var legRest = rig.LeftLeg.LocalRotation;
        h.Step(30);
        Assert.True(AtRest(rig.LeftLeg, legRest));
        Assert.Equal(new Vector3(0, 1, 0), rig.Body.LocalPosition);

        rig.Animator.SetBool("isRun", true);
        // Collects the different leg angles met in 20 frames; more than five show a leg that keeps
        // swinging and not one that went to a new pose and stayed.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            seen.Add(rig.LeftLeg.LocalRotation.X);
        }
        Assert.True(seen.Count > 5);
        Assert.True(rig.Component.RunWeight == 1f);

        rig.Animator.SetBool("isRun", false);
        h.Step(30);
        Assert.True(AtRest(rig.LeftLeg, legRest));
        Assert.Equal(new Vector3(0, 1, 0), rig.Body.LocalPosition);

        // A rig that has stood still for a while runs again at once.
        rig.Animator.SetBool("isRun", true);
        h.Step(10);
        Assert.False(AtRest(rig.LeftLeg, legRest));
    }

    [Fact]
    public void Soldiers_walk_by_their_forward_float_and_a_frozen_animator_freezes_the_rig()
    {
        using var h = GameHarness.Create();
        var rig = BuildRig(h);
        rig.Animator.SetFloat("Forward", 1f);
        h.Step(10);
        Assert.True(rig.Component.RunWeight > 0f);

        rig.Animator.Speed = 0f;
        // Taken in mid-stride and before any step at speed zero, so the ten frames that follow
        // must leave the leg exactly where the freeze caught it.
        var pose = rig.LeftLeg.LocalRotation;
        h.Step(10);
        Assert.Equal(pose, rig.LeftLeg.LocalRotation);
    }

    [Theory]
    [InlineData("HitWood")]
    [InlineData("HitIron")]
    [InlineData("PickFood")]
    public void Each_strike_trigger_swings_the_striking_arm_once_from_its_scene_pose(string trigger)
    {
        using var h = GameHarness.Create();
        var rig = BuildRig(h);
        var rest = rig.RightArm.LocalRotation;

        rig.Animator.SetTrigger(trigger);
        h.Step(5);
        Assert.True(rig.Component.IsStriking);
        Assert.False(AtRest(rig.RightArm, rest));

        // The swing is already five frames old, so a full swing length and one more frame are sure
        // to go past its end.
        h.StepSeconds(rig.Component.StrikeSeconds);
        h.Step();
        Assert.False(rig.Component.IsStriking);
        Assert.True(AtRest(rig.RightArm, rest));
    }

    [Fact]
    public void Every_write_of_true_to_an_attack_bool_swings_once_and_death_ends_it_and_lays_the_body_down()
    {
        using var h = GameHarness.Create();
        var rig = BuildRig(h);
        rig.Animator.SetBool("AttackBoss", true);
        h.Step();
        Assert.True(rig.Component.IsStriking);

        // Held true without a new blow, the arm comes to rest; the next blow swings again.
        h.StepSeconds(rig.Component.StrikeSeconds);
        h.Step(3);
        Assert.False(rig.Component.IsStriking);
        // The bool is already true here, so the second swing must come from the write itself and
        // not from a change of value.
        rig.Animator.SetBool("AttackBoss", true);
        h.Step();
        Assert.True(rig.Component.IsStriking);

        rig.Animator.SetBool("Death", true);
        h.StepSeconds(0.5f);
        h.Step();
        Assert.False(rig.Component.IsStriking);
        Assert.Equal(1f, rig.Component.FallWeight);
        // The body's up axis now lies along the model's forward.
        Assert.True(Vector3.Dot(rig.Body.Up, Vector3.UnitZ) > 0.999f);

        rig.Animator.SetBool("Death", false);
        h.StepSeconds(0.5f);
        h.Step();
        Assert.True(Vector3.Dot(rig.Body.Up, Vector3.UnitY) > 0.999f);
    }

    /// <summary>
    /// The expected numbers fit a quarter sine up to the impact and another one down. With the
    /// impact at 0.75, t = 0.375 is half the rise and t = 0.875 half the fall, and both give sin
    /// 45° = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 0.75f, 0.7071f)]
    [InlineData(0.75f, 0.375f, 0.7071f)] // a wind-up: halfway up at half the rise
    [InlineData(0.75f, 0.75f, 1f)]       // the blow lands at the impact fraction
    [InlineData(0.75f, 0.875f, 0.7071f)] // and the arm comes down in a quarter of the swing
    [InlineData(0.75f, 1f, 0f)]
    public void The_swing_rises_to_its_impact_and_falls_after(float impact, float t, float expected)
    {
        Assert.Equal(expected, CharacterRig.SwingCurve(t, impact), 3);
    }

    [Fact]
    public void A_fading_rig_fades_its_renderers_after_the_delay_and_restores_them_on_revival()
    {
        // Frames of 0.1 s make the fade countable. Five frames after death use up the 0.5 s delay
        // with alpha still 0.8; five more are half of the 1 s fade, so 0.8 * 0.5 = 0.4; ten more
        // run past its end to 0.
        using var h = GameHarness.Create(frameSeconds: 0.1f);
        MeshRenderer mesh = null!;
        Rig rig;
        using (h.World.BeginCreation())
        {
            rig = BuildRig(h);
            rig.Component.FadeDelay = 0.5f;
            rig.Component.FadeSeconds = 1f;
            // Added while the outer creation scope is still open, so the rig and the renderer it
            // has to fade come out of the same scope.
            mesh = rig.Body.GameObject.AddComponent<MeshRenderer>();
            mesh.Color = new Color(1f, 0f, 0f, 0.8f);
        }
        h.Step();

        rig.Animator.SetBool("Death", true);
        h.Step(5);
        Assert.Equal(0.8f, mesh.Color.A, 3);
        h.Step(5);
        Assert.Equal(0.4f, mesh.Color.A, 3);
        h.Step(10);
        Assert.Equal(0f, mesh.Color.A, 3);

        rig.Animator.SetBool("Death", false);
        h.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), mesh.Color);
    }

    [Fact]
    public void A_rig_without_an_animator_says_so_once()
    {
        using var h = GameHarness.Create();
        h.Spawn<CharacterRig>("statue");
        // Three frames and one error: the complaint must not come back every frame.
        h.Step(3);
        Assert.Single(h.Log.Errors);
    }

    /// <summary>
    /// The angle is kept within one turn: -60 degrees reads as 300, and 400 as 40.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f, 45f)]
    [InlineData(-60f, 1f, 300f)]
    [InlineData(400f, 1f, 40f)]
    public void A_spinner_turns_by_degrees_per_second_times_the_frame_time(float degreesPerSecond, float seconds, float expected)
    {
        using var h = GameHarness.Create();
        var sails = h.Spawn<Spinner>("Sails", s =>
        {
            s.DegreesPerSecond = degreesPerSecond;
            s.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        });

        h.StepSeconds(seconds);

        Assert.Equal(expected, sails.Angle, 2);
        // About its own z axis, which the scene turned to world x: the scene pose is kept.
        Assert.True(Vector3.Dot(sails.Transform.Forward, Vector3.UnitX) > 0.9999f);
        // The spin axis lies along world x, so the up vector must have turned about x by the same
        // angle.
        var expectedUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, expected * Mathf.Deg2Rad));
        Assert.True(Vector3.Dot(sails.Transform.Up, expectedUp) > 0.999f);
    }

    [Fact]
    public void Mesh_renderers_place_their_primitive_by_size_rotation_offset_and_transform()
    {
        using var h = GameHarness.Create();
        var trunk = h.Spawn<MeshRenderer>("Tree", m =>
        {
            m.Shape = PrimitiveShape.Cylinder;
            m.Size = new Vector3(0.4f, 2f, 0.4f);
            m.Offset = new Vector3(0, 1, 0);
            m.CastShadow = true;
            m.Transform.Position = new Vector3(6, 0, 4);
            m.Transform.EulerAngles = new Vector3(0, 90, 0);
            m.Transform.LocalScale = new Vector3(2, 2, 2);
        });

        // The top point goes through size, offset and scale: (0.5 * 2 + 1) * 2 = 4 in height. The
        // side point is 0.5 * 0.4 * 2 = 0.4 from the axis, and the yaw of 90 degrees turns it from
        // x to -z, so z = 4 - 0.4 = 3.6.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), trunk.WorldMatrix);
        var side = Vector3.Transform(new Vector3(0.5f, 0, 0), trunk.WorldMatrix);

        Assert.Equal(6f, top.X, 4);
        Assert.Equal(4f, top.Y, 4);
        Assert.Equal(4f, top.Z, 4);
        Assert.Equal(6f, side.X, 4);
        Assert.Equal(2f, side.Y, 4);
        Assert.Equal(3.6f, side.Z, 4);
        Assert.Equal(0.4f, trunk.EffectiveShadowRadius, 4);
        Assert.Contains(trunk, h.World.GetSystem<VisualSystem>()!.MeshRenderers);

        // A radius set by hand is used as it stands, without the transform's scale of 2, and
        // turning the shadow off gives 0 even then.
        trunk.ShadowRadius = 1.5f;
        Assert.Equal(1.5f, trunk.EffectiveShadowRadius);
        trunk.CastShadow = false;
        Assert.Equal(0f, trunk.EffectiveShadowRadius);
    }
}

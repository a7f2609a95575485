/*
 * Checks that haptic calls reach the service installed in the current world, and that the
 * camera-shake service moves the camera for a short time and then gives its pose back. Tests that
 * need a world create a GameHarness, put a haptics service into it or build one on it, play some
 * kinds and step frames so that the shake can show. The static HapticFeedback takes no world
 * argument, so which service it reaches depends on what the world holds at the moment of the call.
 */
using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Haptics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Haptics;

public class HapticsTests
{
    [Theory]
    [InlineData(HapticTypes.Selection, 0)]
    [InlineData(HapticTypes.Success, 1)]
    [InlineData(HapticTypes.Warning, 2)]
    [InlineData(HapticTypes.Failure, 3)]
    [InlineData(HapticTypes.LightImpact, 4)]
    [InlineData(HapticTypes.MediumImpact, 5)]
    [InlineData(HapticTypes.HeavyImpact, 6)]
    [InlineData(HapticTypes.RigidImpact, 7)]
    [InlineData(HapticTypes.SoftImpact, 8)]
    [InlineData(HapticTypes.None, 9)]
    public void Haptic_types_keep_their_numbers(HapticTypes type, int value) => Assert.Equal(value, (int)type);

    [Fact]
    public void Calls_reach_the_current_world_s_service_with_type_and_fallback_flag()
    {
        using var h = GameHarness.Create();
        // Played while no recorder is installed: the call must not throw, and it must not turn up
        // in the list compared below.
        HapticFeedback.Play(HapticTypes.HeavyImpact, false);
        var haptics = RecordingHaptics.InstallIn(h.World);

        HapticFeedback.Play(HapticTypes.HeavyImpact, false);
        HapticFeedback.Play(HapticTypes.MediumImpact, true);
        // 42 is no defined kind. The call must end as a logged error and not reach the service, so
        // three calls leave two entries.
        HapticFeedback.Play((HapticTypes)42, false);

        Assert.Equal([new HapticCall(HapticTypes.HeavyImpact, false), new HapticCall(HapticTypes.MediumImpact, true)], haptics.Calls);
        Assert.Contains(h.Log.Errors, e => e.Contains("42", StringComparison.Ordinal));

        // Swapping the service in a running world shows that it is looked up per call: a cached
        // one would raise the first recorder's count to three.
        var replacement = RecordingHaptics.InstallIn(h.World);
        HapticFeedback.Play(HapticTypes.Selection, false);
        Assert.Single(replacement.Calls);
        Assert.Equal(2, haptics.Calls.Count);
    }

    [Fact]
    public void Camera_shake_moves_the_main_camera_briefly_then_puts_it_back()
    {
        using var h = GameHarness.Create();
        var camera = h.Spawn<Camera>("main", c => c.Transform.Position = new Vector3(0, 10, -10));
        h.World.Services.Set<IHaptics>(new CameraShakeHaptics(h.World));
        var director = h.World.GetSystem<CameraDirector>()!;

        HapticFeedback.Play(HapticTypes.HeavyImpact, false);
        float largest = 0f;
        // The offset may differ from frame to frame, so the largest of six is judged: above 0.01
        // proves movement, and the amplitude is its ceiling.
        for (int i = 0; i < 6; i++)
        {
            h.Step();
            largest = MathF.Max(largest, Vector3.Distance(camera.Transform.Position, new Vector3(0, 10, -10)));
        }
        Assert.InRange(largest, 0.01f, CameraShakeHaptics.AmplitudeOf(HapticTypes.HeavyImpact));

        // A full shake length on top of the six frames already run, plus one more frame, puts the
        // end of the shake safely behind.
        h.StepSeconds(CameraShakeHaptics.ShakeSeconds);
        h.Step();
        Assert.False(director.IsShaking);
        Assert.Equal(new Vector3(0, 10, -10), camera.Transform.Position);
    }

    [Fact]
    public void Heavier_kinds_shake_harder_and_none_does_not_shake()
    {
        Assert.True(CameraShakeHaptics.AmplitudeOf(HapticTypes.HeavyImpact) > CameraShakeHaptics.AmplitudeOf(HapticTypes.MediumImpact));
        Assert.True(CameraShakeHaptics.AmplitudeOf(HapticTypes.MediumImpact) > CameraShakeHaptics.AmplitudeOf(HapticTypes.LightImpact));

        using var h = GameHarness.Create();
        h.Spawn<Camera>("main");
        new CameraShakeHaptics(h.World).Play(HapticTypes.None, true);
        h.Step();
        Assert.False(CameraDirector.Of(h.World).IsShaking);
    }

    [Fact]
    public void A_shake_rides_on_the_virtual_camera_pose_without_drifting_from_it()
    {
        using var h = GameHarness.Create();
        var camera = h.Spawn<Camera>("main");
        var top = h.Spawn<VirtualCamera>("CM top", v => v.Transform.Position = new Vector3(0, 20, -5));
        var shake = new CameraShakeHaptics(h.World);

        for (int i = 0; i < 4; i++)
        {
            // A new shake starts every three frames. If each took the shaken position as its base,
            // the error would pile up over the four rounds and break the exact comparison at the
            // end.
            shake.Play(HapticTypes.RigidImpact, false);
            h.Step(3);
        }
        h.StepSeconds(0.2f);
        h.Step();

        Assert.Equal(top.Transform.Position, camera.Transform.Position);
    }
}

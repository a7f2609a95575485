/*
 * Checks how virtual cameras drive the main Camera once a frame is stepped. Each test builds a
 * GameHarness, spawns a Camera and one or more VirtualCameras, changes priorities, targets or
 * active states, steps frames and then reads the main camera's transform. The choice among active
 * cameras goes by priority, then by latest activation; the chosen one may follow a target with an
 * offset, damping and bounds. Results show only after a step, so every change must be followed by
 * one before it is asserted.
 */
using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// The settings go in through Spawn's callback, which runs before the component's Awake, so the
    /// camera already has its priority and place when it activates.
    /// </summary>
    private static VirtualCamera Virtual(GameHarness h, string name, int priority, Vector3 position) => h.Spawn<VirtualCamera>(name, v =>
    {
        v.Priority = priority;
        v.Transform.Position = position;
    });

    [Fact]
    public void The_boss_camera_leads_and_the_top_view_takes_over_when_it_deactivates()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("Main Camera", c => c.Tag = Camera.MainCameraTag);
        var top = Virtual(h, "CM top", 10, new Vector3(0, 20, -5));
        var boss = Virtual(h, "CM boss", 20, new Vector3(30, 8, 30));
        top.Transform.EulerAngles = new Vector3(70, 0, 0);

        h.Step();
        // Priority 20 beats 10, although the step moves the main camera and not the virtual one.
        Assert.Equal(boss.Transform.Position, main.Transform.Position);
        Assert.True(boss.IsLive);

        boss.GameObject.SetActive(false);
        h.Step();
        Assert.Equal(top.Transform.Position, main.Transform.Position);
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(top.Transform.Rotation, main.Transform.Rotation) > 0.9999f);

        // With the top view gone too (the level ending), the camera stays where it was.
        top.GameObject.SetActive(false);
        // No virtual camera is active now. The expected position is the top view's last one, which
        // shows that the main camera is not reset.
        h.Step();
        Assert.Equal(new Vector3(0, 20, -5), main.Transform.Position);
    }

    [Fact]
    public void On_equal_priority_the_most_recently_activated_camera_wins()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        var a = Virtual(h, "a", 10, new Vector3(1, 0, 0));
        var b = Virtual(h, "b", 10, new Vector3(2, 0, 0));
        h.Step();
        // Both have priority 10, and b was spawned last, so its x of 2 wins.
        Assert.Equal(2f, main.Transform.Position.X);

        // Switching a off and on makes it the latest activation without touching its priority, so
        // x becomes 1 and b stops being live.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        h.Step();
        Assert.Equal(1f, main.Transform.Position.X);
        Assert.False(b.IsLive);
    }

    [Fact]
    public void A_following_camera_keeps_its_world_offset_from_the_target_and_looks_at_it()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        var player = new GameObject("Player");
        var offset = new Vector3(0, 10, -8);
        h.Spawn<VirtualCamera>("CM top", v =>
        {
            v.Follow = player.Transform;
            v.LookAt = player.Transform;
            v.Offset = offset;
        });
        // The quarter turn tells a world offset from a local one: an offset that turned with the
        // player would put its 8 units along x instead of z.
        player.Transform.EulerAngles = new Vector3(0, 90, 0);

        player.Transform.Position = new Vector3(5, 0, 3);
        h.Step();

        // (5, 0, 3) plus the offset (0, 10, -8) gives (5, 10, -5).
        Assert.Equal(new Vector3(5, 10, -5), main.Transform.Position);
        // The camera stands at player plus offset, so the way back to the player is the negated
        // offset.
        var toPlayer = Vector3.Normalize(-offset);
        Assert.True(Vector3.Dot(main.Transform.Forward, toPlayer) > 0.9999f);
        // A point straight ahead lands in the middle of the 200 by 100 view, at (100, 50).
        var screen = main.WorldToScreenPoint(player.Transform.Position, 200, 100);
        Assert.Equal(100f, screen.X, 2);
        Assert.Equal(50f, screen.Y, 2);
    }

    [Fact]
    public void A_camera_settled_over_a_still_target_moves_again_on_whatever_changes_next()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        var player = new GameObject("Player");
        var sight = new GameObject("Sight");
        var camera = h.Spawn<VirtualCamera>("CM top", v =>
        {
            v.Follow = player.Transform;
            v.LookAt = sight.Transform;
            v.Offset = new Vector3(0, 10, -8);
            v.Damping = 0.2f;
        });

        // The changes add up, since each starts from the state the one before left. By the time
        // the bounds come, the target is at (3, 0, 1) and is held at (1, 0, 1), so with the offset
        // (0, 12, -6) the goal is (1, 12, -5).
        var changes = new (string What, Action Change)[]
        {
            ("the target moved", () => player.Transform.Position += new Vector3(3, 0, 1)),
            ("the looked-at point moved", () => sight.Transform.Position = new Vector3(-2, 0, 4)),
            ("the offset changed", () => camera.Offset = new Vector3(0, 12, -6)),
            ("the bounds changed", () => { camera.BoundsMin = new Vector3(-1, -5, -1); camera.BoundsMax = new Vector3(1, 5, 1); }),
            ("something else moved the camera", () => camera.Transform.Position += new Vector3(0, 5, 0)),
        };
        foreach (var (what, change) in changes)
        {
            // 600 frames at 60 a second are ten seconds, or fifty damping times, so the camera is
            // at rest before the change. A camera that stops working once settled would then miss
            // it.
            h.Step(600);
            var settled = main.Transform.Position;
            var held = Vector3.Clamp(player.Transform.Position, camera.BoundsMin, camera.BoundsMax);
            // An empty x range counts as no bounds here. Testing x alone is enough because the
            // bounds set above have a range on all three axes.
            var goal = (camera.BoundsMax.X > camera.BoundsMin.X ? held : player.Transform.Position) + camera.Offset;
            Assert.True(Vector3.Distance(goal, settled) < 1e-3f);
            change();
            h.Step(600);
            // The goal is worked out again because the change may have moved the target, the
            // offset or the bounds. When only the camera itself was moved, the goal is the same
            // and the camera must come back to it.
            held = Vector3.Clamp(player.Transform.Position, camera.BoundsMin, camera.BoundsMax);
            goal = (camera.BoundsMax.X > camera.BoundsMin.X ? held : player.Transform.Position) + camera.Offset;
            Assert.True(Vector3.Distance(goal, main.Transform.Position) < 1e-3f, $"After {what} the camera stood at {main.Transform.Position}, not over {goal}.");
            var forward = Vector3.Normalize(sight.Transform.Position - main.Transform.Position);
            Assert.True(Vector3.Dot(main.Transform.Forward, forward) > 0.9999f, $"After {what} the camera did not look at its point.");
        }
    }

    [Fact]
    public void An_intro_shot_hands_over_by_itself_after_its_seconds()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        Virtual(h, "CM top", 10, new Vector3(0, 20, 0));
        var intro = Virtual(h, "CM boss", 20, new Vector3(9, 9, 9));
        intro.DeactivateAfterSeconds = 0.5f;

        h.StepSeconds(0.3f);
        // 0.3 seconds is short of the 0.5 limit, so the intro still leads. The next 0.3 passes it,
        // and the top view must take over within that same frame.
        Assert.Equal(9f, main.Transform.Position.X);
        h.StepSeconds(0.3f);
        Assert.False(intro.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 20, 0), main.Transform.Position);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void A_damped_camera_cuts_to_its_target_at_first_then_closes_the_gap_smoothly_at_any_frame_rate(float frame)
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        var player = new GameObject("Player");
        var offset = new Vector3(0, 16, -11);
        h.Spawn<VirtualCamera>("CM top", v =>
        {
            v.Follow = player.Transform;
            v.Offset = offset;
            v.Damping = 0.2f;
        });
        player.Transform.Position = new Vector3(3, 0, 4);
        h.StepSeconds(frame);
        // The first frame has no earlier view to ease from, so the camera must be exactly on its
        // goal despite the damping.
        Assert.Equal(new Vector3(3, 0, 4) + offset, main.Transform.Position);

        // The target jumps 10 to the right: no jump of the view, about two thirds of the way after one damping time.
        player.Transform.Position = new Vector3(13, 0, 4);
        float largestStep = 0f, previous = main.Transform.Position.X;
        // One damping time is 6 frames at 1/30, and 28.8, rounded to 29, at 1/144. The tolerance
        // below covers that rounding.
        for (int i = 0; i < (int)MathF.Round(0.2f / frame); i++)
        {
            h.StepSeconds(frame);
            largestStep = MathF.Max(largestStep, main.Transform.Position.X - previous);
            previous = main.Transform.Position.X;
        }
        // The gap shrinks by a factor of e per damping time: 3 + 10 * (1 - 0.368) is about 9.32.
        Assert.Equal(3f + 10f * (1f - MathF.Exp(-1f)), main.Transform.Position.X, 0.05f);
        // The limit is the speed at the start of the decay, gap / damping, times the frame: about
        // 1.67 at 1/30. A true exponential step is a little less, about 1.54.
        Assert.True(largestStep < 10f * frame / 0.2f + 1e-3f, $"moved {largestStep} in one frame");

        for (int i = 0; i < (int)MathF.Round(2f / frame); i++)
            h.StepSeconds(frame);
        Assert.Equal(13f, main.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void The_followed_point_is_held_inside_the_bounds_so_the_view_stays_over_the_level()
    {
        using var h = GameHarness.Create();
        var main = h.Spawn<Camera>("main");
        var player = new GameObject("Player");
        h.Spawn<VirtualCamera>("CM top", v =>
        {
            v.Follow = player.Transform;
            v.Offset = new Vector3(0, 16, -11);
            // No height range: y is left free.
            v.BoundsMin = new Vector3(-10, 0, -15);
            v.BoundsMax = new Vector3(10, 0, 12);
        });

        player.Transform.Position = new Vector3(-28, 2, 29);
        h.Step();
        // x is held at -10 and z at 12 while y keeps its 2, so adding the offset gives (-10, 18,
        // 1).
        Assert.Equal(new Vector3(-10, 18, 1), main.Transform.Position);

        player.Transform.Position = new Vector3(4, 0, -3);
        h.Step();
        Assert.Equal(new Vector3(4, 16, -14), main.Transform.Position);

        // A negative damping is refused by the setter at once, with no step needed.
        Assert.Throws<ArgumentOutOfRangeException>(() => main.GameObject.AddComponent<VirtualCamera>().Damping = -1f);
    }
}

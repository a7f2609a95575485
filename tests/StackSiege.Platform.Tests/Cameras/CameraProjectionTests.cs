/*
 * Checks the camera's mapping between world points and screen pixels, and the choice of the main
 * camera. A helper spawns a camera with a given position, rotation and vertical field of view; the
 * tests then project points and compare them with hand-computed pixels, with a second camera or
 * with the inverse mapping. Screen x grows to the right, y grows upwards from the bottom, and z is
 * the depth along the view.
 */
using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Cameras;

public class CameraProjectionTests
{
    /// <summary>
    /// At the default 90° the half height of the view equals the depth, since tan 45° is 1, which
    /// keeps the expected pixels easy to work out.
    /// </summary>
    private static Camera At(GameHarness h, Vector3 position, Vector3 euler, float fov = 90f) => h.Spawn<Camera>("cam", c =>
    {
        c.FieldOfView = fov;
        c.Transform.Position = position;
        c.Transform.EulerAngles = euler;
    });

    [Theory]
    // 90° vertical view, 200×100 screen (aspect 2): x = (1 + x/(2z)) × 100, y = (1 + y/z) × 50.
    [InlineData(1f, 0.5f, 2f, 125f, 62.5f)]
    [InlineData(0f, 0f, 5f, 100f, 50f)]
    [InlineData(-4f, -1f, 4f, 50f, 37.5f)]
    public void A_known_point_lands_on_the_hand_computed_pixel_with_y_from_the_bottom(float x, float y, float z, float px, float py)
    {
        using var h = GameHarness.Create();
        var camera = At(h, Vector3.Zero, Vector3.Zero);

        // First row: x = (1 + 1 / 4) * 100 = 125 and y = (1 + 0.5 / 2) * 50 = 62.5, while the
        // depth of 2 comes back unchanged as z.
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z), 200, 100);

        Assert.Equal(px, screen.X, 3);
        Assert.Equal(py, screen.Y, 3);
        Assert.Equal(z, screen.Z, 4);
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_a_turned_camera_sees_its_own_right_there()
    {
        using var h = GameHarness.Create();
        // The calls below pass no size, so they use the display's, and the centre is at (100, 50).
        h.World.Display.SetResolution(200, 100, false);
        var camera = At(h, new Vector3(0, 0, -10), Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 100f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 50f);

        // Turned 90° about y it looks along +x; its right is then −z.
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The camera stands at (0, 0, -10), so this point is 10 units straight ahead; the next one
        // lies one unit to its right.
        var ahead = camera.WorldToScreenPoint(new Vector3(10, 0, -10));
        var right = camera.WorldToScreenPoint(new Vector3(10, 0, -11));
        Assert.Equal(100f, ahead.X, 3);
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(right.X > 100f);
    }

    [Fact]
    public void A_projection_follows_every_change_of_the_camera_since_the_last_one()
    {
        using var h = GameHarness.Create();
        var rig = new GameObject("rig");
        var camera = At(h, Vector3.Zero, Vector3.Zero);
        camera.Transform.SetParent(rig.Transform);
        var point = new Vector3(1f, 0.5f, 4f);
        Vector3 Seen() => camera.WorldToScreenPoint(point, 200, 100);

        var first = Seen();
        // Asking again without a change must give exactly the same result.
        Assert.Equal(first, Seen());

        var changes = new (string What, Action Change)[]
        {
            ("moved", () => camera.Transform.Position += new Vector3(0.5f, 0f, 0f)),
            ("turned", () => camera.Transform.EulerAngles = new Vector3(0f, 10f, 0f)),
            ("its parent moved", () => rig.Transform.Position += new Vector3(0f, 0f, -1f)),
            ("its parent turned", () => rig.Transform.EulerAngles = new Vector3(0f, -15f, 0f)),
            ("zoomed", () => camera.FieldOfView = 40f),
        };
        var last = first;
        // The changes add up, each on top of those before, and each one must show in the very next
        // projection. A result kept from before a change, such as a move of the parent, would fail
        // here.
        foreach (var (what, change) in changes)
        {
            change();
            var seen = Seen();
            Assert.True(seen != last, $"The projection did not change when the camera {what}.");
            // A new camera without a parent, placed at the same world pose, gives the expected
            // pixel independently of anything the first camera has kept.
            var fresh = At(h, camera.Transform.Position, camera.Transform.EulerAngles, camera.FieldOfView);
            var expected = fresh.WorldToScreenPoint(point, 200, 100);
            Assert.Equal(expected.X, seen.X, 2);
            Assert.Equal(expected.Y, seen.Y, 2);
            fresh.GameObject.SetActive(false);
            last = seen;
        }
    }

    [Fact]
    public void Screen_to_world_inverts_the_projection_for_a_pitched_camera()
    {
        using var h = GameHarness.Create();
        var camera = At(h, new Vector3(3, 12, -9), new Vector3(50, 20, 0), fov: 55f);
        var point = new Vector3(4, 0.5f, 6);

        // The z of the result carries the depth, without which a pixel would stand for a whole ray
        // and not for one point.
        var screen = camera.WorldToScreenPoint(point, 1280, 720);
        var back = camera.ScreenToWorldPoint(screen, 1280, 720);

        Assert.Equal(point.X, back.X, 3);
        Assert.Equal(point.Y, back.Y, 3);
        Assert.Equal(point.Z, back.Z, 3);
    }

    [Fact]
    public void Points_behind_or_beside_the_camera_give_finite_unclipped_results()
    {
        using var h = GameHarness.Create();
        var camera = At(h, Vector3.Zero, Vector3.Zero);

        var behind = camera.WorldToScreenPoint(new Vector3(1, 0, -2), 200, 100);
        var beside = camera.WorldToScreenPoint(new Vector3(1, 0, 0), 200, 100);

        Assert.Equal(-2f, behind.Z);
        // With a depth of -2 the formula gives (1 + 1 / -4) * 100 = 75, so a point on the right
        // appears left of the centre. Callers have to look at z to tell that it is behind.
        Assert.True(behind.X < 100f);
        // A depth of 0 would divide by zero in the plain formula, so the result only has to be
        // finite.
        Assert.True(float.IsFinite(beside.X) && float.IsFinite(beside.Y));
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.WorldToScreenPoint(Vector3.One, 0, 100));
        // At 180° the tangent of the half angle has no finite value, so the setter refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f);
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so_else_the_first_active_one()
    {
        using var h = GameHarness.Create();
        Assert.Null(Camera.Main);
        var first = h.Spawn<Camera>("first");
        var tagged = h.Spawn<Camera>("tagged", c => c.Tag = Camera.MainCameraTag);
        // The tagged camera was spawned second, so the tag outranks the order.
        Assert.Same(tagged, Camera.Main);

        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        // Disabling the component is enough to rule the camera out, even though its object stays
        // active.
        first.Enabled = false;
        Assert.Null(Camera.Main);
    }
}

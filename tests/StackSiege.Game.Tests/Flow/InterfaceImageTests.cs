/*
 * Checks that interface images sit where the camera projects their world objects, and that Vibrate
 * turns button numbers into haptic calls. The nested Field builds a small scene with a camera, a
 * canvas, a building and its images, then steps once so that the components have run before a test
 * starts. Placement tests move something, step if the image is meant to follow, and compare its
 * screen position with the projection of the world point. The expected value comes from the same
 * camera, so they test the following and not the projection itself.
 */
using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

public sealed class InterfaceImageTests
{
    private sealed class Field : IDisposable
    {
        public readonly GameHarness Game = GameHarness.Create();
        public readonly Camera Camera;
        public readonly GameObject Building;
        public readonly UiRect Overlay;
        public readonly BuildingMenuUi Menu;
        public readonly test Images;
        public readonly RecordingHaptics Haptics;

        public Field()
        {
            // Put in place before any object exists, so that haptic calls made through this world
            // are recorded instead of played.
            Haptics = RecordingHaptics.InstallIn(Game.World);
            // The components' public fields are filled in after AddComponent, but still inside
            // this scope and before the first step, so no frame runs with them half set.
            using (Game.World.BeginCreation())
            {
                var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                // From ten up and ten back, a pitch of 45 degrees aims at the world origin. The
                // building at (4, 2, 6) is therefore in front of the camera, where its projection
                // is meaningful.
                cam.Transform.Position = new Vector3(0f, 10f, -10f);
                cam.Transform.Rotation = Mathf.Euler(45f, 0f, 0f);
                Camera = cam.AddComponent<Camera>();

                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                Building = new GameObject("Building");
                Building.Transform.Position = new Vector3(4f, 2f, 6f);
                var overlay = new GameObject("Overlay", canvas.Transform);
                Overlay = overlay.AddComponent<UiRect>();
                overlay.AddComponent<UiImage>();
                Menu = Building.AddComponent<BuildingMenuUi>();
                Menu.buildingMenuUi = overlay;
                Menu.buildingPlaceholder = Building;

                var coin = new GameObject("Coin", canvas.Transform);
                coin.AddComponent<UiRect>();
                coin.AddComponent<UiImage>();
                var o2 = new GameObject("O2", canvas.Transform);
                o2.AddComponent<UiRect>();
                o2.AddComponent<UiImage>();
                Images = new GameObject("Images").AddComponent<test>();
                Images.CollectibleCanvas = canvas.Transform;
                Images.CoinImage = coin;
                Images.o2image = o2;
                Images.building = Building;
            }
            Game.Step();
        }

        /// <summary>
        /// Drops the depth that WorldToScreenPoint returns in Z, because an image only has a
        /// position in two dimensions.
        /// </summary>
        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Overlays_and_the_pinned_coin_stay_over_their_building_as_the_camera_moves_and_a_closed_overlay_is_gone()
    {
        using var f = new Field();
        Assert.Same(f.Camera, f.Menu.mainCam);
        Assert.Same(f.Images, test.instance);
        AssertNear(f.Screen(f.Building.Transform.Position), f.Overlay.ScreenPosition);

        f.Camera.Transform.Position += new Vector3(3f, 0f, 1f);
        f.Game.Step();
        AssertNear(f.Screen(f.Building.Transform.Position), f.Overlay.ScreenPosition);
        // The coin follows the building because Images.building was set to it; nothing else in the
        // scene ties the two together.
        AssertNear(f.Screen(f.Building.Transform.Position), f.Images.CoinImage!.GetComponent<UiRect>()!.ScreenPosition);

        // An overlay that stood still is placed again by whatever changes its placement next.
        var changes = new Action[]
        {
            () => f.Building.Transform.Position += new Vector3(-1f, 0f, 2f),
            () => f.Camera.Transform.Rotation = Mathf.Euler(50f, 5f, 0f),
            () => f.Camera.FieldOfView = 45f,
            () => f.Game.World.Display.SetResolution(800, 600, false),
            () => f.Overlay.Canvas!.ReferenceResolution = new Vector2(640f, 360f),
            () => f.Overlay.AnchoredPosition = Vector2.Zero,
        };
        // Each change alters a different input of the placement: the building, the camera's
        // rotation, its field of view, the display size, the canvas scale, and the image's own
        // position. Code that skips the work while nothing moves has to watch them all, or the
        // image stays in its old place.
        foreach (var change in changes)
        {
            // Three quiet frames let the overlay settle first; after the change it gets a single
            // frame to catch up.
            f.Game.Step(3);
            change();
            f.Game.Step();
            AssertNear(f.Screen(f.Building.Transform.Position), f.Overlay.ScreenPosition);
        }

        f.Menu.CloseUi();
        Assert.False(f.Menu.buildingMenuUi!.ActiveSelf);
    }

    [Fact]
    public void Coin_and_second_images_are_created_under_the_canvas_at_a_world_points_screen_position()
    {
        using var f = new Field();
        var point = new GameObject("Point");
        point.Transform.Position = new Vector3(-3f, 0f, 8f);

        // No step runs between creating the images and checking them, so the position has to be
        // set during creation.
        var coin = f.Images.CreateCoinImage(point.Transform)!;
        var o2 = f.Images.CreateO2Image(point.Transform)!;

        Assert.Same(f.Images.CollectibleCanvas, coin.Transform.Parent);
        Assert.Same(f.Images.CollectibleCanvas, o2.Transform.Parent);
        // The coin given to Images is a template: a new object is made from it, and the pinned one
        // stays as it is.
        Assert.NotSame(f.Images.CoinImage, coin);
        AssertNear(f.Screen(point.Transform.Position), coin.GetComponent<UiRect>()!.ScreenPosition);
        AssertNear(f.Screen(point.Transform.Position), o2.GetComponent<UiRect>()!.ScreenPosition);

        // Behind the camera: whatever the projection gives, no clipping.
        point.Transform.Position = new Vector3(0f, 10f, -20f);
        // The point is ten units behind the camera, which looks towards positive Z. The image is
        // still created and takes the projected position as it comes.
        var behind = f.Images.CreateCoinImage(point.Transform)!;
        AssertNear(f.Screen(point.Transform.Position), behind.GetComponent<UiRect>()!.ScreenPosition);
    }

    /// <summary>
    /// The number minus one is the HapticTypes value: 1 gives value 0, 7 gives 6 and 9 gives 8. The
    /// rows for 0, 10 and -1 lie just outside the range and must play nothing, not the nearest
    /// type.
    /// </summary>
    [Theory]
    [InlineData(1, HapticTypes.Selection)]
    [InlineData(7, HapticTypes.HeavyImpact)]
    [InlineData(9, HapticTypes.SoftImpact)]
    [InlineData(0, null)]
    [InlineData(10, null)]
    [InlineData(-1, null)]
    public void Vibrate_plays_the_haptic_one_below_its_number_from_1_to_9_and_nothing_otherwise(int number, HapticTypes? expected)
    {
        using var f = new Field();
        new GameObject("Buttons").AddComponent<VibraTEst>().Vibrate(number);
        if (expected is { } type)
            Assert.Equal(new HapticCall(type, false), Assert.Single(f.Haptics.Calls));
        else
            Assert.Empty(f.Haptics.Calls);
    }

    /// <summary>
    /// Projection and canvas scaling round in floating point, so positions count as equal when they
    /// are less than a hundredth of a screen unit apart.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}

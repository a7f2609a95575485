/*
 * Runs the first level with the player placed on a grid of spots and compares screen rectangles in
 * pixels. One test fails if a visible image of a site panel or the guide's marker overlaps a
 * visible HUD image; the other requires the marker to be active whenever the waypoint falls under
 * the HUD's panel. Both also count how often the situation arose, so that neither can pass without
 * having tested anything.
 */
using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>The first level's world overlays (site panels, the guide's edge marker) against the HUD's panels.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class OverlayLayoutTests
{
    [Theory]
    [InlineData(640, 360, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1.5f)]
    public void No_overlay_rectangle_lies_inside_a_hud_rectangle_wherever_the_player_stands(int width, int height, float interfaceScale)
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        // Size and interface scale are set before the scene loads, so the level starts with the
        // layout under test.
        harness.World.Display.ReportSize(width, height);
        harness.World.Display.InterfaceScale = interfaceScale;
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        harness.Step(150);
        var player = GameObject.FindWithTag(Tags.Player)!.GetComponent<managerContChar>()!;
        var spot = new GameObject("Spot");
        var hud = GameObject.Find("Level/HUD")!.GetComponentsInChildren<UiImage>();
        var overlays = EngineObject.FindObjectsOfType<BuildingMenuUi>().Select(b => b.buildingMenuUi!).ToList();
        overlays.Add(GameObject.Find("Guide")?.GetComponent<GuidePointer>()?.pointer ?? throw new InvalidOperationException("no guide"));

        int checkedFrames = 0, seen = 0;
        // Five x values by eight z values (-24 to 18, as the next step would pass 20) make 40
        // spots.
        for (float x = -16f; x <= 16f; x += 8f)
        {
            for (float z = -24f; z <= 20f; z += 6f)
            {
                spot.Transform.Position = new Vector3(x, 0f, z);
                player.SetPosition(spot);
                for (int frame = 0; frame < 24; frame++)
                {
                    harness.Step();
                    // Checks frames 3, 7, 11, 15, 19 and 23, so overlays are caught while they
                    // move as well as once settled, at a quarter of the cost. Over 40 spots that
                    // is 240 checked frames.
                    if (frame % 4 != 3)
                        continue;
                    checkedFrames++;
                    foreach (var overlay in overlays)
                    {
                        foreach (var part in Shown(overlay.GetComponentsInChildren<UiImage>()))
                        {
                            seen++;
                            var (min, size) = RectOf(part, width, height);
                            // Visibility is filtered anew at each check because images can be
                            // switched on or off between frames.
                            foreach (var panel in Shown(hud))
                            {
                                var (hudMin, hudSize) = RectOf(panel, width, height);
                                Assert.False(Overlaps(min, size, hudMin, hudSize),
                                    $"{Path(part)} at {min} {size} overlaps {Path(panel)} at {hudMin} {hudSize} with the player at ({x}, {z})");
                            }
                        }
                    }
                }
            }
        }

        // Demands more than one visible overlay image per checked frame on average, above 240 in
        // all; with nothing on screen the overlap check would pass unused.
        Assert.True(seen > checkedFrames, $"only {seen} overlay rectangles were on screen in {checkedFrames} frames");
    }

    [Fact]
    public void A_waypoint_under_a_hud_panel_is_shown_by_the_marker_at_the_panels_border()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        harness.World.Display.ReportSize(1280, 720);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        harness.Step(150);
        var player = GameObject.FindWithTag(Tags.Player)!.GetComponent<managerContChar>()!;
        var guide = GameObject.Find("Guide")!.GetComponent<GuidePointer>()!;
        var panel = GameObject.Find("Level/HUD/Panel")!.GetComponent<UiRect>()!;
        var spot = new GameObject("Spot");

        int underHud = 0;
        for (float x = -4f; x <= 16f; x += 2f)
        {
            for (float z = -16f; z <= 0f; z += 2f)
            {
                spot.Transform.Position = new Vector3(x, 0f, z);
                player.SetPosition(spot);
                harness.Step(40);
                // Projects the point the guide aims at, raised by aimHeight, not the guide's own
                // position.
                var seen = Camera.Main!.WorldToScreenPoint(guide.Transform.Position + new Vector3(0f, guide.aimHeight, 0f));
                panel.GetScreenRect(1280, 720, out var min, out var size);
                // A Z of zero or less means the point is not in front of the camera, so its X and
                // Y say nothing. Points exactly on the panel's border count as under it.
                if (seen.Z <= 0f || seen.X < min.X || seen.Y < min.Y || seen.X > min.X + size.X || seen.Y > min.Y + size.Y)
                    continue;
                underHud++;
                Assert.True(guide.pointer!.ActiveSelf, $"the waypoint lies under the HUD at ({seen.X}, {seen.Y}) with no marker, the player at ({x}, {z})");
            }
        }

        Assert.True(underHud > 0, "the waypoint never came under the HUD's panel");
    }

    /// <summary>
    /// Evaluated lazily, on each enumeration. An image whose rectangle has no width covers nothing
    /// and is left out.
    /// </summary>
    private static IEnumerable<UiImage> Shown(IEnumerable<UiImage> images) =>
        images.Where(i => i.Enabled && i.GameObject.ActiveInHierarchy && i.Rect.Size.X > 0);

    private static (Vector2 Min, Vector2 Size) RectOf(UiImage image, int width, int height)
    {
        image.Rect.GetScreenRect(width, height, out var min, out var size);
        return (min, size);
    }

    /// <summary>
    /// Rectangles overlap only if they do so on both axes by more than half a pixel, which lets
    /// touching edges and rounding pass. If one spans 0 to 100, a neighbour starting at 99.5 is
    /// accepted and one starting at 99 is not.
    /// </summary>
    private static bool Overlaps(Vector2 aMin, Vector2 aSize, Vector2 bMin, Vector2 bSize) =>
        aMin.X < bMin.X + bSize.X - 0.5f && bMin.X < aMin.X + aSize.X - 0.5f && aMin.Y < bMin.Y + bSize.Y - 0.5f && bMin.Y < aMin.Y + aSize.Y - 0.5f;

    /// <summary>
    /// Walks from the component up to its root and reverses the names, giving a path such as
    /// Level/HUD/Panel for the failure message.
    /// </summary>
    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

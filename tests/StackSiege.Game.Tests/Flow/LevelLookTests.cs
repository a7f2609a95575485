/*
 * Loads levels from content at fixed screen sizes and measures what the player would see: HUD text
 * size and placement, resource icon shapes, the ground under the camera's view and the colours of
 * each level. Level() builds a started harness for a test, which disposes it, and lookups such as
 * GameObject.Find then read the level just loaded. The camera tests move the player, step the
 * harness so that the view can catch up, and pass the result to AssertOnlyGround, which follows
 * rays from the screen's edge down to the ground plane.
 */
using System.Numerics;
using StackSiege.Game.Flow;
using StackSiege.Game.Player;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>What the first level shows: a HUD that stays readable and a view that never runs off the world.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class LevelLookTests
{
    // The grass past the fence reaches this far from the middle of the level.
    private const float OutskirtsReach = 130f;

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_hud_text_is_at_least_14_pixels_and_outlined_and_counters_sit_on_the_panel(int width, int height)
    {
        using var save = new SaveFolder();
        using var harness = Level();
        var hud = GameObject.Find("HUD")!.GetComponent<Canvas>()!;
        // Font sizes are in canvas units, so they count only after scaling: size 28 at scale 0.5
        // is exactly 14 pixels and passes, size 27 is 13.5 and fails.
        float scale = hud.GetScaleFactor(width, height);

        var texts = hud.GetComponentsInChildren<UiText>();
        Assert.NotEmpty(texts);
        Assert.All(texts, t =>
        {
            Assert.True(t.FontSize * scale >= 14f, $"{t.Name} is {t.FontSize * scale} px at {width}x{height}");
            Assert.NotNull(t.Outline);
        });

        // The counts lie on their backing panel, so they read over grass, water and shadows alike.
        OnHud(hud, "Panel").GetScreenRect(width, height, out var panelMin, out var panelSize);
        foreach (var name in new[] { "Gold", "Wood", "Iron", "Food", "WoodPrice", "IronPrice", "FoodPrice" })
        {
            OnHud(hud, name).GetScreenRect(width, height, out var min, out var size);
            // Only the far edges get one pixel of slack for rounding. With a panel from 10 to 210,
            // a text may end at 211 but may not start at 9.
            Assert.True(min.X >= panelMin.X && min.Y >= panelMin.Y && min.X + size.X <= panelMin.X + panelSize.X + 1f
                && min.Y + size.Y <= panelMin.Y + panelSize.Y + 1f, $"{name} leaves the panel");
        }
    }

    [Fact]
    public void Each_resource_has_one_icon_on_the_hud_and_every_site()
    {
        using var save = new SaveFolder();
        using var harness = Level();
        foreach (var icon in new[] { "WoodIcon", "IronIcon", "FoodIcon" })
        {
            var looks = new List<(string Where, ImageShape Shape)>();
            foreach (var holder in new[] { "Level", "Barracks", "Archery", "Windmill" })
            {
                // Inactive images are included so that icons on hidden overlays are compared too.
                foreach (var image in GameObject.Find(holder)!.GetComponentsInChildren<UiImage>(includeInactive: true))
                {
                    if (image.Name == icon)
                        looks.Add((holder + "/" + image.Transform.Parent?.Name, image.Shape));
                }
            }
            // At least three icons must turn up, so the shape comparison cannot pass on an empty
            // list and looks[0] exists.
            Assert.True(looks.Count > 2, $"only {looks.Count} {icon}s in the first level");
            Assert.All(looks, look => Assert.True(look.Shape == looks[0].Shape, $"{icon} is a {look.Shape} at {look.Where} but a {looks[0].Shape} at {looks[0].Where}"));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void From_the_opening_shot_to_every_corner_of_the_field_the_view_shows_only_ground(int width, int height)
    {
        using var save = new SaveFolder();
        using var harness = Level();
        harness.World.Display.SetResolution(width, height, false);
        AssertOnlyGround(width, height, "the opening shot");

        var player = GameObject.FindWithTag(Tags.Player)!.GetComponent<managerContChar>()!;
        // The opening view has been measured by now; game time runs on before the player is first
        // moved.
        harness.StepSeconds(3f);
        var spot = new GameObject("Spot");
        foreach (var corner in new[] { new Vector3(-29.4f, 0, -29.4f), new Vector3(29.4f, 0, -29.4f), new Vector3(-29.4f, 0, 29f), new Vector3(29.4f, 0, 29f), Vector3.Zero })
        {
            spot.Transform.Position = corner;
            player.SetPosition(spot);
            // The view is judged only after 120 steps at the new spot, not in the frame of the
            // jump.
            for (int i = 0; i < 120; i++)
                harness.Step();
            AssertOnlyGround(width, height, "the player at " + corner);
        }
    }

    public static TheoryData<int> EveryLevel()
    {
        var levels = new TheoryData<int>();
        // Both ends count, giving levels 1 to 20. The test of the levels' looks has the same range
        // written out, so a change in the number of levels touches both.
        for (int level = 1; level <= 20; level++)
            levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_victory_shot_keeps_the_gate_small_and_shows_only_ground_from_the_fight_to_the_end_pad(int level)
    {
        using var save = new SaveFolder();
        using var harness = Level(level);
        var boss = GameObject.FindWithTag(Tags.Boss)!.Transform.Position;
        var pad = GameObject.FindWithTag(Tags.EndLevelArea)!.Transform.Position;
        var gate = EngineObject.FindObjectOfType<StackSiege.Game.Construction.Gate>()!.Transform.Position;
        // What the won fight leaves: the opening look long over, the top view switched off.
        GameObject.Find("Level/CM boss")?.SetActive(false);
        // The boss view may be absent without harm, but the top view has to be found or the test
        // stops here.
        GameObject.Find("Level/CM top")!.SetActive(false);
        var player = GameObject.FindWithTag(Tags.Player)!.GetComponent<managerContChar>()!;
        var spot = new GameObject("Spot");
        // From the far side of the fight (by the bridge) along the walk to the pad.
        foreach (var at in new[] { Vector3.Lerp(gate, boss, 0.5f), boss, Vector3.Lerp(boss, pad, 0.5f), pad })
        {
            // Only X and Z are taken from the sample point; height is set to 0 so that the player
            // stands on the ground even if the boss, gate or pad sits higher.
            spot.Transform.Position = new Vector3(at.X, 0f, at.Z);
            player.SetPosition(spot);
            harness.Step(3);
            var eye = Camera.Main!.Transform.Position;
            Assert.True(Vector3.Distance(eye, gate) >= 15f, $"level {level}: the victory camera at {eye} is {Vector3.Distance(eye, gate)} from the gate");
            AssertOnlyGround(1280, 720, $"level {level}, the victory shot with the player at {at}");
        }
    }

    [Fact]
    public void The_levels_wear_at_least_five_looks_and_the_last_one_its_own()
    {
        using var save = new SaveFolder();
        var looks = new List<(Color Ground, Color Sky, string Tree)>();
        for (int level = 1; level <= 20; level++)
        {
            // Scoped to the loop body, so each level's harness is disposed before the next is
            // created. What outlives it is kept in looks as colour values and a string, not as
            // scene objects.
            using var harness = Level(level);
            var light = VisualSystem.Of(harness.World).Light;
            Assert.True(light is not null, $"level {level} has no light of its own");
            var ground = GameObject.Find("Theme/Field")!.GetComponent<MeshRenderer>()!.Color;
            var tree = EngineObject.FindObjectsOfType<StackSiege.Game.Economy.Source>()
                .First(s => s.sourceType == StackSiege.Game.Economy.Source.SourceType.Wood).GameObject;
            looks.Add((ground, light!.Sky, tree.GetComponentInChildren<MeshRenderer>()!.Color.ToString()));
        }

        // Two levels share a look only if ground, sky and tree colour all match; a difference in
        // one of them makes a new look.
        Assert.True(looks.Distinct().Count() >= 5, $"only {looks.Distinct().Count()} looks over twenty levels");
        // Index 19 is level 20, and Take(19) covers levels 1 to 19.
        Assert.DoesNotContain(looks[19], looks.Take(19));
        // A look holds for a stretch of the curve, so neighbours mostly share one.
        Assert.Equal(looks[0], looks[1]);
    }

    // Other widgets of the level (the sites' overlays) share names like "Gold"; only the HUD's count here.
    private static UiRect OnHud(Canvas hud, string name)
    {
        // Returns the first match by name and throws if there is none, so a renamed widget is
        // reported by name instead of failing later on a null.
        foreach (var rect in hud.GetComponentsInChildren<UiRect>())
        {
            if (rect.Name == name)
                return rect;
        }
        throw new InvalidOperationException("The HUD has no " + name + ".");
    }

    /// <summary>
    /// Requires a main camera above the ground plane at height 0. Checks the four screen corners
    /// and the middle of the edge at y = height.
    /// </summary>
    private static void AssertOnlyGround(int width, int height, string when)
    {
        var camera = Camera.Main!;
        var eye = camera.Transform.Position;
        foreach (var (x, y) in new[] { (0f, 0f), (width, 0f), (0f, height), ((float)width, (float)height), (width / 2f, (float)height) })
        {
            // The point one unit deep minus the eye gives the ray through that pixel. Its Y must
            // be negative, or the ray would never come down to the ground and the division below
            // would be meaningless.
            var direction = camera.ScreenToWorldPoint(new Vector3(x, y, 1f), width, height) - eye;
            Assert.True(direction.Y < 0f, $"{when}: the screen corner ({x}, {y}) looks above the horizon");
            // Solves eye.Y + distance * direction.Y = 0. With the eye at 20 and direction.Y at
            // -0.5 the factor is 40, and 20 - 40 * 0.5 = 0.
            float distance = -eye.Y / direction.Y;
            var hit = eye + direction * distance;
            Assert.True(MathF.Abs(hit.X) < OutskirtsReach && MathF.Abs(hit.Z) < OutskirtsReach,
                $"{when}: the screen corner ({x}, {y}) sees past the grass at {hit}");
            // The factor counts lengths of direction, which is not normalised, so it is multiplied
            // by that length to get world units before the comparison with the far plane.
            Assert.True(distance * direction.Length() < camera.FarClipPlane, $"{when}: the ground at ({x}, {y}) is beyond the far plane");
        }
    }

    /// <summary>
    /// The scene source has to be set before LoadScene, which takes its level from it. The caller
    /// owns the harness and creates its save folder first, so the folder is disposed last.
    /// </summary>
    private static GameHarness Level(int level = GameScenes.FirstLevel)
    {
        var harness = GameHarness.Create(seed: 5);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(level);
        return harness;
    }
}

/*
 * Checks looks in the shipped first level, not in a field built for the test, so renamed or moved
 * children in the scene's templates fail here. Each test opens a save folder and a seeded harness,
 * loads the level and steps once before looking objects up by path. It then calls CreateBuilding
 * or CreateBridge directly, which skips payment, and steps long enough for the animation to
 * finish. Assertions read active flags, label texts, scales, rotations and screen positions.
 */
using System.Numerics;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Ui;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Construction;

/// <summary>What the first level's building templates show in each state, read off the loaded scene.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class BuildingLooksTests
{
    [Fact]
    public void A_site_lists_only_what_is_owed_and_a_finished_building_rises_and_shows_the_soldiers_price_while_the_player_is_near()
    {
        // Declared before the game, so it is disposed after it: using variables are released in
        // reverse order, and the save folder outlasts the harness.
        using var save = new SaveFolder();
        using var game = GameHarness.Create(seed: 3);
        game.World.Scenes.Source = GameScenes.FromContent();
        game.LoadScene(GameScenes.FirstLevel);
        game.Step();
        var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
        var site = barracks.Transform.Find("Overlay/Panel/Site")!.GameObject;
        var gold = barracks.Transform.Find("Overlay/Panel/Gold")!.GameObject;

        // Only wood is owed: one row, and a background that fits it.
        Assert.True(site.ActiveInHierarchy);
        Assert.True(site.Transform.Find("Wood")!.GameObject.ActiveSelf);
        Assert.False(site.Transform.Find("Iron")!.GameObject.ActiveSelf);
        Assert.False(site.Transform.Find("Food")!.GameObject.ActiveSelf);
        // The height depends on how many rows are shown, so this number changes if a second
        // resource is owed or the row layout is altered.
        Assert.Equal(54f, site.GetComponent<UiRect>()!.Size.Y);
        Assert.Equal("3", site.Transform.Find("Wood/Count")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.False(gold.ActiveSelf);

        barracks.CreateBuilding();
        var look = barracks.building!.Transform.Find("Look")!;
        // One step shows the start of the rise. Checking only the end would also pass for a
        // building that popped up at full size.
        game.Step();
        Assert.True(look.LocalScale.Y < 0.5f, "the building should start low and rise");
        game.Step(60);
        // Compared exactly: the rise must settle on a scale of one, not merely come near it.
        Assert.Equal(Vector3.One, look.LocalScale);
        // ActiveInHierarchy also covers a hidden parent, so the check holds whether the site panel
        // or something above it was switched off.
        Assert.False(site.ActiveInHierarchy);
        Assert.True(gold.ActiveInHierarchy); // the player was put at the first spawn point, inside the zone
        Assert.Equal("3", gold.Transform.Find("Count")!.GameObject.GetComponent<UiText>()!.Text);

        // The overlay stays over its anchor.
        var anchor = barracks.Transform.Find("OverlayAnchor")!.Position;
        var screen = Platform.Cameras.Camera.Main!.WorldToScreenPoint(anchor);
        // The panel is placed in screen space, so the anchor's world position is projected through
        // the main camera first. The tolerance of 0.01 absorbs float rounding.
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), barracks.Transform.Find("Overlay/Panel")!.GameObject.GetComponent<UiRect>()!.ScreenPosition) < 0.01f);
    }

    [Fact]
    public void The_gate_shows_its_price_only_near_and_open_it_swings_its_doors_drops_its_barrier_and_shows_the_bridge()
    {
        using var save = new SaveFolder();
        using var game = GameHarness.Create(seed: 3);
        game.World.Scenes.Source = GameScenes.FromContent();
        game.LoadScene(GameScenes.FirstLevel);
        game.Step();
        var gate = GameObject.Find("Gate")!.GetComponent<Gate>()!;
        var price = gate.Transform.Find("Overlay/Panel/Price")!.GameObject;
        var barrier = gate.Transform.Find("Doors/Barrier")!.GameObject;
        var door = gate.Transform.Find("Doors/LeftDoor")!;
        Assert.False(price.ActiveSelf);
        Assert.True(barrier.ActiveInHierarchy);
        Assert.False(gate.bridge!.ActiveSelf);

        // SetPosition takes a GameObject, hence the marker, which stands 3 units in front of the
        // gate along negative Z and close enough to count as near.
        var spot = new GameObject("Spot");
        spot.Transform.Position = gate.Transform.Position + new Vector3(0f, 0f, -3f);
        GameObject.FindWithTag(Tags.Player)!.GetComponent<StackSiege.Game.Player.managerContChar>()!.SetPosition(spot);
        game.Step();
        Assert.True(price.ActiveSelf);

        gate.CreateBridge();
        game.Step(90);

        Assert.False(barrier.ActiveInHierarchy);
        Assert.True(gate.bridge.ActiveInHierarchy);
        Assert.False(gate.bmu!.buildingMenuUi!.ActiveSelf);
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Below 0.8 means a turn of more than about 74 degrees from the identity rotation. The
        // absolute value is needed because q and -q are the same rotation.
        float turned = Quaternion.Dot(door.LocalRotation, Quaternion.Identity);
        Assert.True(MathF.Abs(turned) < 0.8f, $"the door did not swing open ({door.LocalRotation})");
    }
}

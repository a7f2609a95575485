/*
 * Plays the first level without a window, then draws chosen moments in a real one and judges the
 * pictures by their colours. FightAndWin and LoneFall each build their own world and take the same
 * path: place the player before the bridge, push the joystick until the fight starts, release it,
 * and run on to the moment wanted. Draw renders the world as it stands and saves the picture, and
 * Inspect counts its colours and the pixels of the health bars and damage numbers. SaveSystem and
 * the data path belong to the whole process, so the class points them at its own folder and
 * restores them in Dispose.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using StackSiege.TestKit;

namespace StackSiege.EndToEnd.Tests.Desktop;

/// <summary>
/// The boss fight of the first level as the window draws it: the level is played headless up to a moment of the
/// fight, then that frame is drawn by the game's renderer and saved. Set STACKSIEGE_SHOTS to a folder to keep the
/// pictures.
/// </summary>
[Collection(WindowedRunCollection.Name)]
public sealed class FightShotTests : IDisposable
{
    /// <summary>
    /// Both scenarios start here, and pushing the joystick to (0, 1) from this spot has to start
    /// the fight within 300 steps.
    /// </summary>
    private static readonly Vector3 BeforeTheBridge = new(0f, 0f, 13f);

    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-fight-").FullName;
    private readonly string _previousData = Application.PersistentDataPath;

    public FightShotTests()
    {
        Application.PersistentDataPath = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        SaveSystem.ResetForTests();
    }

    public void Dispose()
    {
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _previousData;
        Directory.Delete(_dir, recursive: true);
    }

    // One test for both: raylib's window belongs to the thread that opened it first.
    [SkippableFact]
    public void The_fight_the_win_and_a_lone_fall_are_drawn_with_bars_numbers_swinging_soldiers_and_the_respawn()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        FightAndWin();
        SaveSystem.ResetForTests();
        LoneFall();
    }

    private void FightAndWin()
    {
        // The buildings are recorded before LoadScene, so the level is loaded with them already
        // built.
        SaveSystem.SetBarracks(true);
        SaveSystem.SetGate(true);
        using var harness = GameHarness.Create(seed: 5);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var fight = player.GetComponent<FightBoss>()!;
        var bossHealth = GameObject.FindWithTag(Tags.Boss)!.GetComponent<HealthSystem>()!;
        var roster = EngineObject.FindObjectOfType<SoldierManager>()!;

        // Three swordsmen from the barracks, gathered with the player at the river.
        var barracks = GameObject.Find("Barracks")!.GetComponent<BuildingController>()!;
        for (int i = 0; i < 3; i++)
            roster.CollectSoldier(barracks.unitSpawnPlaceholders[0], SoldierManager.SoldierType.Swordsman, barracks.unitCosts.unit!);
        Teleport(player, BeforeTheBridge);
        // With three soldiers, 2 * i - 2 gives x offsets of -2, 0 and 2, a row centred on the
        // player. They stand at z 10.5, 2.5 short of the player's 13.
        for (int i = 0; i < roster.soldierList.Count; i++)
            roster.soldierList[i].unit!.Transform.Position = BeforeTheBridge + new Vector3(2f * i - 2f, 0f, -2.5f);
        harness.Step(150);

        harness.World.Input.SetJoystick(0f, 1f);
        Assert.True(harness.RunUntil(() => fight.isFightingBoss, 300));
        harness.World.Input.SetJoystick(0f, 0f);

        // Mid-fight: blows landing, numbers in the air, the boss's bar going down, a soldier's arm up.
        Assert.True(harness.RunUntil(() => bossHealth.healthAsPercentage < 0.7f
            && EngineObject.FindObjectsOfType<DamageIndicator>().Length >= 2
            && AnySoldierSwinging(roster), 60 * 20), "no moment with numbers in the air and a soldier swinging");
        var fightShot = Draw(harness.World, "fight.png");

        Assert.True(harness.RunUntil(() => bossHealth.isDead, 60 * 30));
        // The ending is a state of its own that may come up to 60 steps after the boss's death.
        // The 20 steps that follow carry the world into it before the picture is taken.
        Assert.True(harness.RunUntil(() => fight.isLevelEnding, 60));
        harness.Step(20);
        var endingShot = Draw(harness.World, "victory.png");

        // The counts are checked after both pictures are drawn, so a failure in the fight still
        // leaves victory.png to look at.
        Assert.True(fightShot.Colours > 500, $"only {fightShot.Colours} colours in the fight");
        Assert.True(fightShot.Bar > 40, $"only {fightShot.Bar} health-bar green pixels in the fight");
        Assert.True(fightShot.Number > 40, $"only {fightShot.Number} damage-number orange pixels in the fight");
        Assert.True(endingShot.Colours > 500, $"only {endingShot.Colours} colours in the victory view");
    }

    private void LoneFall()
    {
        SaveSystem.SetGate(true);
        using var harness = GameHarness.Create(seed: 6);
        harness.World.Scenes.Source = GameScenes.FromContent();
        harness.LoadScene(GameScenes.FirstLevel);
        var player = GameObject.FindWithTag(Tags.Player)!;
        var health = player.GetComponent<HealthSystem>()!;
        var fight = player.GetComponent<FightBoss>()!;
        // No soldiers are collected in this scenario, so the player meets the boss alone and the
        // run can wait for the player's death.
        Teleport(player, BeforeTheBridge);
        harness.Step(150);
        harness.World.Input.SetJoystick(0f, 1f);
        Assert.True(harness.RunUntil(() => fight.isFightingBoss, 300));
        harness.World.Input.SetJoystick(0f, 0f);

        Assert.True(harness.RunUntil(() => health.isDead, 60 * 30));
        // These steps must end before the respawn. Otherwise the picture would show a living
        // player and the next wait would return at once.
        harness.Step(45);
        var fallen = Draw(harness.World, "fallen.png");
        Assert.True(harness.RunUntil(() => !health.isDead, 60 * 10));
        harness.Step(30);
        var up = Draw(harness.World, "respawned.png");

        Assert.True(fallen.Colours > 500 && up.Colours > 500);
        Assert.True(up.Bar > 40, $"only {up.Bar} health-bar green pixels after the respawn");
    }

    /// <summary>
    /// Stops at the first soldier in mid-strike. A unit without a CharacterRig yields null, which
    /// the pattern does not match, so it counts as not swinging; an entry whose unit is null would
    /// throw.
    /// </summary>
    private static bool AnySoldierSwinging(SoldierManager roster)
    {
        foreach (var entry in roster.soldierList)
        {
            if (entry.unit!.GetComponent<CharacterRig>() is { IsStriking: true })
                return true;
        }
        return false;
    }

    /// <summary>
    /// SetPosition takes its target as a GameObject, so a temporary one carries the coordinates and
    /// is destroyed afterwards.
    /// </summary>
    private static void Teleport(GameObject player, Vector3 at)
    {
        var spot = new GameObject("Spot");
        spot.Transform.Position = at;
        player.GetComponent<Game.Player.managerContChar>()!.SetPosition(spot);
        EngineObject.Destroy(spot);
    }

    /// <summary>
    /// Opens a window and a renderer for this one picture and closes both before the file is
    /// inspected. The world is not stepped here, so the three passes draw the same moment and the
    /// screenshot follows the last.
    /// </summary>
    private (int Colours, int Bar, int Number) Draw(World world, string name)
    {
        var path = Path.Combine(_dir, name);
        using (var window = new DesktopWindow(new WindowOptions { Width = 1280, Height = 720, VSyncCount = 0, KeepsFrameForScreenshot = true }))
        {
            using var renderer = new RaylibRenderer();
            var frame = new RenderFrame();
            for (int i = 0; i < 3; i++)
            {
                window.BeginFrame();
                // The world is current only while the frame is filled; the renderer then works
                // from the frame alone.
                using (world.MakeCurrent())
                    new WorldFrameBuilder().Fill(world, frame, window.RenderWidth, window.RenderHeight);
                renderer.Draw(frame, window.RenderWidth, window.RenderHeight);
                window.EndFrame();
            }
            window.SaveScreenshot(path);
        }

        // The pattern rejects an unset and an empty variable alike. The copy is needed to keep a
        // picture, because Dispose deletes _dir.
        if (Environment.GetEnvironmentVariable("STACKSIEGE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return Inspect(path);
    }

    /// <summary>
    /// Goes through the pixels once, packing red, green and blue into one integer per colour and
    /// ignoring alpha. A pixel of (80, 200, 60) counts for the bar and one of (255, 165, 0) for the
    /// numbers. The red ranges, below 110 and above 230, keep a pixel from counting as both.
    /// </summary>
    private static unsafe (int Colours, int Bar, int Number) Inspect(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var colours = new HashSet<int>();
            int bar = 0, number = 0;
            var pixels = Raylib.LoadImageColors(image);
            try
            {
                for (int i = 0; i < image.Width * image.Height; i++)
                {
                    var c = pixels[i];
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    // The bars' full green and the numbers' orange, both far from the grass and the sky.
                    if (c.R > 60 && c.R < 110 && c.G > 190 && c.B < 100)
                        bar++;
                    if (c.R > 230 && c.G > 140 && c.G < 200 && c.B < 70)
                        number++;
                }
            }
            finally
            {
                // Raylib allocates the pixels outside the garbage collector, so they are freed by
                // hand, as is the image in the outer block.
                Raylib.UnloadImageColors(pixels);
            }
            return (colours.Count, bar, number);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

using StackSiege.Game.Combat;
using StackSiege.Game.Flow;
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Storage;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// Worlds brought, headless and from a fixed seed, to the moments the window's cost and picture are judged at:
/// the first level in its top view, the last level likewise, and the last level's boss fight with the army in
/// it. Each starts at the loader, as the game does, so the GM controller and its debug label are there too.
/// The same seed and frame count give the same moment every time, so before and after show the same thing.
/// </summary>
internal static class GameMoments
{
    public const int Seed = 1;
    public const int LastLevel = 20;
    private const float Frame = 1f / 60f;

    // Past the boss's opening shot, when the view from above has settled.
    private const int SettleFrames = 60 * 8;

    // Into the fight far enough that every soldier has reached the boss and numbers fly.
    private const int FightFrames = 60 * 3;
    private const int FightFrameLimit = 60 * 900;

    public static readonly string[] Names = ["level1", "fight", "level20"];

    /// <summary>A fresh, empty data folder for the run's save files; the caller deletes it.</summary>
    public static string UseFreshDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Application.PersistentDataPath = folder;
        return folder;
    }

    public static World Build(string name) => name switch
    {
        "level1" => Level(GameScenes.FirstLevel),
        "level20" => Level(LastLevel),
        "fight" => Fight(LastLevel),
        _ => throw new ArgumentException($"no moment named {name}; one of {string.Join(", ", Names)}", nameof(name)),
    };

    private static World Level(int level)
    {
        var (world, host) = Start(level);
        host.RunFrames(SettleFrames);
        return world;
    }

    private static World Fight(int level)
    {
        var (world, host) = Start(level);
        var pilot = new Autopilot.Autopilot(levelsWanted: 1);
        host.InputDriver = pilot;
        FightBoss? fight = null;
        bool Fighting()
        {
            using var current = world.MakeCurrent();
            fight ??= EngineObject.FindObjectOfType<FightBoss>();
            return fight is not null && fight.getIsFightingBoss();
        }

        if (!host.RunUntil(Fighting, FightFrameLimit))
        {
            throw new InvalidOperationException($"the autopilot did not reach the boss of level {level}: {pilot.Failure ?? pilot.Doing}");
        }

        host.RunFrames(FightFrames);
        host.InputDriver = null;
        return world;
    }

    // The game's own defaults; the tracker is never reached, the world being offline.
    private static string? Setting(string key) => key switch
    {
        "Gm:GameId" => "1",
        "Gm:SecretKey" => "",
        "Gm:TrackerUrl" => "http://127.0.0.1:5199/tracker",
        _ => null,
    };

    private static (World World, HeadlessHost Host) Start(int level)
    {
        var world = new World(Seed);
        world.Services.Set<IReachability>(new DesktopReachability { ForceOffline = true });
        world.Services.Set<IPreferences>(new MemoryPreferences());
        world.Scenes.Source = GameScenes.FromContent(Setting);
        world.Scenes.Load(0);
        var host = new HeadlessHost(world, Frame);
        host.RunFrames(2);
        if (world.Scenes.Active.BuildIndex != level)
        {
            world.Scenes.Load(level);
            host.RunFrames(1);
        }

        return (world, host);
    }
}

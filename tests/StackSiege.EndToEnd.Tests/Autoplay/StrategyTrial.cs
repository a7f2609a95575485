using StackSiege.Autopilot;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Scenes;
using StackSiege.Platform.Storage;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// One level from its scene file, headless, played by the autopilot with one strategy from a fresh start (its own
/// world, seed, save folder and preferences), to the win or the loss.
/// </summary>
internal static class StrategyTrial
{
    private const int FrameLimit = 60 * 900;

    public static LevelResult Play(JsonSceneSource scenes, int level, Strategy strategy, int seed)
    {
        var folder = Directory.CreateTempSubdirectory("stacksiege-strategy-").FullName;
        try
        {
            var world = new World(seed);
            world.Services.Set<IPreferences>(new MemoryPreferences());
            using var store = new SaveStore(folder) { SyncWrites = false };
            store.AttachTo(world);
            world.Scenes.Source = scenes;
            world.Scenes.Load(level);
            var pilot = new Autopilot.Autopilot(levelsWanted: 1, strategy: strategy);
            var host = new HeadlessHost(world) { InputDriver = pilot };
            for (int frame = 0; frame < FrameLimit && !pilot.Finished; frame++)
                host.RunFrame(host.FrameSeconds);
            if (pilot.Results.Count == 1)
                return pilot.Results[0];
            return pilot.Lost ?? throw new InvalidOperationException($"level {level}, {strategy}: {pilot.Failure ?? "out of frames"}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

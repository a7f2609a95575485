using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Scenes;

namespace StackSiege.Benchmarks;

/// <summary>
/// The autopilot plays the first level headless from its scene file to the win: loading the scene, harvesting,
/// building, selling, buying, paying, the fight and the walk to the end, as a headless <c>--autoplay</c> run does
/// (its save files written without waiting for the disk, a burst of changes in one write). The figure that matters
/// is the column of game seconds per wall second; the goal is at least 1,000.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class AutopilotBenchmarks
{
    private const int Seed = 1;
    // What a headless autoplay run lets a save change wait for the next write.
    private static readonly TimeSpan WriteBehind = TimeSpan.FromMilliseconds(100);

    private JsonSceneSource _scenes = null!;
    private string _dataFolder = null!;
    private string _previousDataFolder = null!;
    private bool _previousSync;
    private TimeSpan _previousWriteBehind;

    [GlobalSetup]
    public void Setup()
    {
        _previousDataFolder = Application.PersistentDataPath;
        _dataFolder = Path.Combine(Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        Application.PersistentDataPath = _dataFolder;
        _previousSync = SaveSystem.SyncWrites;
        _previousWriteBehind = SaveSystem.WriteBehind;
        SaveSystem.SyncWrites = false;
        SaveSystem.WriteBehind = WriteBehind;
        _scenes = GameScenes.FromContent();
        Console.WriteLine($"// the first level is won in {FirstLevel.Play(_scenes):0.0} s of game time");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveSystem.WriteHeld(all: true);
        SaveSystem.WriteBehind = _previousWriteBehind;
        SaveSystem.SyncWrites = _previousSync;
        Application.PersistentDataPath = _previousDataFolder;
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public double FirstLevelWon() => FirstLevel.Play(_scenes);

    /// <summary>
    /// One play of the first level, from its load to the win (the moment the next level is asked for, so its load
    /// is not counted); the seed fixes it, so every play lasts the same game time.
    /// </summary>
    private static class FirstLevel
    {
        private const int FrameLimit = 60 * 900;

        public static double Play(JsonSceneSource scenes)
        {
            var world = new World(Seed);
            world.Scenes.Source = scenes;
            world.Scenes.Load(GameScenes.FirstLevel);
            var pilot = new Autopilot.Autopilot(levelsWanted: 1);
            var host = new HeadlessHost(world) { InputDriver = pilot };
            host.RunFrame(host.FrameSeconds);
            for (int frame = 1; frame < FrameLimit && !pilot.Finished; frame++)
            {
                if (world.Scenes.PendingLoad == GameScenes.FirstLevel + 1)
                    return world.ElapsedSeconds;
                host.RunFrame(host.FrameSeconds);
                SaveSystem.WriteHeld();
            }
            throw new InvalidOperationException("The autopilot did not win the first level: " + (pilot.Failure ?? "out of frames"));
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new GameSecondsPerWallSecond());
    }

    /// <summary>
    /// Game seconds per wall second: the level's game time over the mean. The game time is learnt by playing the
    /// level once here; the fixed seed makes it the same play as the measured ones.
    /// </summary>
    private sealed class GameSecondsPerWallSecond : IColumn
    {
        private static double? _gameSeconds;

        public string Id => nameof(GameSecondsPerWallSecond);

        public string ColumnName => "Game s / wall s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Game seconds of the first level played per second on the clock (goal: 1,000 or more)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats || stats.Mean <= 0)
                return "-";
            double gameSeconds = _gameSeconds ??= LearnGameSeconds();
            return (gameSeconds / (stats.Mean / 1e9)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        private static double LearnGameSeconds()
        {
            var previous = Application.PersistentDataPath;
            var folder = Path.Combine(Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            Application.PersistentDataPath = folder;
            bool sync = SaveSystem.SyncWrites;
            var writeBehind = SaveSystem.WriteBehind;
            SaveSystem.SyncWrites = false;
            SaveSystem.WriteBehind = WriteBehind;
            try
            {
                return FirstLevel.Play(GameScenes.FromContent());
            }
            finally
            {
                SaveSystem.WriteHeld(all: true);
                SaveSystem.WriteBehind = writeBehind;
                SaveSystem.SyncWrites = sync;
                Application.PersistentDataPath = previous;
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}

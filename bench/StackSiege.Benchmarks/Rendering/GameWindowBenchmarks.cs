using BenchmarkDotNet.Attributes;
using Raylib_cs;
using StackSiege.Platform.Core;
using Color = Raylib_cs.Color;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// A whole frame of the game in its 1280x720 window (world step, GUI pass, frame built, drawn and shown) at
/// the first level's top view (<see cref="OpeningView"/>) and in the last level's boss fight
/// (<see cref="LastBossFight"/>), against a bare Raylib-cs window of the same size that only clears and shows. Vsync off, no frame cap. The fight is held at its moment (time scale 0,
/// every behaviour still called), so each iteration draws the same frame. Needs a display: run under
/// xvfb-run on a headless machine. The goal: the game's frame at most 3x the bare one. The names
/// keep clear of "Frame" and "Level", the words that pick the headless benchmarks, which need no display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class GameWindowBenchmarks
{
    private const float Frame = 1f / 60f;

    private WindowedGameFrame? _game;
    private World? _world;
    private string? _dataFolder;
    private string? _previousDataFolder;
    private bool _bare;

    [GlobalSetup(Target = nameof(BareWindow))]
    public void SetupBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowedGameFrame.Width, WindowedGameFrame.Height, "bench: bare window");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no display: run the window benchmarks under xvfb-run");
        }

        Raylib.SetTargetFPS(0);
        _bare = true;
    }

    [GlobalSetup(Target = nameof(OpeningView))]
    public void SetupLevelOne() => SetupGame("level1", frozen: false);

    [GlobalSetup(Target = nameof(LastBossFight))]
    public void SetupFight() => SetupGame("fight", frozen: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
        if (_bare)
        {
            Raylib.CloseWindow();
        }

        if (_previousDataFolder is not null)
        {
            Application.PersistentDataPath = _previousDataFolder;
        }

        if (_dataFolder is not null)
        {
            try
            {
                Directory.Delete(_dataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Benchmark(Baseline = true)]
    public void BareWindow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void OpeningView() => _game!.Run(_world!, Frame);

    [Benchmark]
    public void LastBossFight() => _game!.Run(_world!, Frame);

    private void SetupGame(string moment, bool frozen)
    {
        _previousDataFolder = Application.PersistentDataPath;
        _dataFolder = GameMoments.UseFreshDataFolder();
        _world = GameMoments.Build(moment);
        if (frozen)
        {
            _world.TimeScale = 0;
        }

        _game = new WindowedGameFrame();
        using (_world.MakeCurrent())
        {
            for (var i = 0; i < 30; i++)
            {
                _game.Run(_world, Frame);
            }
        }

        Console.WriteLine($"// {moment}: {FrameCounts.Describe(_game)}");
    }
}

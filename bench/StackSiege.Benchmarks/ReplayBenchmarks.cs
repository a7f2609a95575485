using BenchmarkDotNet.Attributes;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege.Benchmarks;

/// <summary>
/// The recording's cost and the replay's speed. <see cref="RecordFrame"/> is what a recording adds to one frame of
/// the first level (a second of frames per operation, so its state hash and its one write to the file are counted):
/// the goal is at most 1 µs and 0 B. <see cref="ReplayFirstLevel"/> plays the autopilot's recorded win of the first
/// level back headless; it must be at least as fast as <see cref="AutopilotFirstLevel"/>, the autopilot playing it.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private const int Seed = 1;
    private const int FramesPerSecond = 60;
    private const int FrameLimit = 60 * 900;
    private static readonly TimeSpan WriteBehind = TimeSpan.FromMilliseconds(100);

    private JsonSceneSource _scenes = null!;
    private string _folder = null!;
    private string _previousFolder = null!;
    private Recording _recording = null!;
    private World _levelWorld = null!;
    private ReplayRecorder _recorder = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _previousFolder = Application.PersistentDataPath;
        _folder = Directory.CreateTempSubdirectory("stacksiege-bench-replay-").FullName;
        Application.PersistentDataPath = _folder;
        SaveSystem.SyncWrites = false;
        SaveSystem.WriteBehind = WriteBehind;
        _scenes = GameScenes.FromContent();

        var file = Path.Combine(_folder, "first.replay");
        using (var recorder = new ReplayRecorder(file, new ReplayStart { Seed = Seed }, new WallClock(), roundDurations: false))
            PlayAutopilot(recorder);
        _recording = Recording.Load(file);
        double minutes = _recording.Seconds / 60;
        Console.WriteLine($"// the first level's recording: {_recording.Frames.Count} frames, {_recording.Seconds:0.0} s, {_recording.Bytes} bytes, {_recording.Bytes / minutes / 1024:0.0} KB a minute");

        _levelWorld = new World(Seed);
        _levelWorld.Scenes.Source = _scenes;
        _levelWorld.Scenes.Load(GameScenes.FirstLevel);
        new HeadlessHost(_levelWorld).RunFrames(10);
        _recorder = new ReplayRecorder(Path.Combine(_folder, "frames.replay"), new ReplayStart { Seed = Seed }, new WallClock(), roundDurations: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder.Dispose();
        SaveSystem.WriteHeld(all: true);
        Application.PersistentDataPath = _previousFolder;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A second of the first level's frames through the recorder, the stick moving and a key held now and then.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerSecond)]
    public void RecordFrame()
    {
        var world = _levelWorld;
        var input = world.Input;
        for (int i = 0; i < FramesPerSecond; i++)
        {
            _tick++;
            input.SetJoystick(MathF.Sin(_tick * 0.05f), MathF.Cos(_tick * 0.05f));
            input.SetKey("w", (_tick & 32) != 0);
            _recorder.BeginFrame(world, 1f / 60f + (_tick & 7) * 0.0005f);
            _recorder.EndFrame(world);
        }
    }

    [Benchmark(Baseline = true)]
    public double AutopilotFirstLevel() => PlayAutopilot(null);

    [Benchmark]
    public double ReplayFirstLevel()
    {
        var world = new World(_recording.Start.Seed);
        world.Scenes.Source = _scenes;
        world.Scenes.Load(GameScenes.FirstLevel);
        var player = new ReplayPlayer(_recording);
        world.RealtimeSource = player.Clock;
        var host = new HeadlessHost(world) { Tape = player };
        while (!player.Finished)
        {
            host.RunFrame(host.FrameSeconds);
            SaveSystem.WriteHeld();
        }
        if (player.Drift is { } drift)
            throw new InvalidOperationException($"The replay drifted at second {drift.Second}.");
        return world.ElapsedSeconds;
    }

    // The autopilot's first level from its load to the moment the next level is asked for, as the autopilot benchmark plays it.
    private double PlayAutopilot(ReplayRecorder? recorder)
    {
        var world = new World(Seed);
        world.Scenes.Source = _scenes;
        world.Scenes.Load(GameScenes.FirstLevel);
        if (recorder is not null)
            world.RealtimeSource = recorder.Clock;
        var pilot = new Autopilot.Autopilot(levelsWanted: 1);
        var host = new HeadlessHost(world) { InputDriver = pilot, Tape = recorder };
        for (int frame = 0; frame < FrameLimit && !pilot.Finished; frame++)
        {
            if (world.Scenes.PendingLoad == GameScenes.FirstLevel + 1)
                return world.ElapsedSeconds;
            host.RunFrame(host.FrameSeconds);
            SaveSystem.WriteHeld();
        }
        throw new InvalidOperationException("The autopilot did not win the first level: " + (pilot.Failure ?? "out of frames"));
    }
}

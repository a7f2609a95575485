using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Logging;

namespace StackSiege.TestKit;

/// <summary>
/// A world on a headless host with the log captured, made current on the calling thread so tests can
/// create objects directly. Dispose it to restore the thread's log sink and current world.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly ILogSink? _previousSink;
    private readonly CurrentWorldScope _currentScope;
    private bool _disposed;

    private GameHarness(int seed, float frameSeconds)
    {
        World = new World(seed);
        Host = new HeadlessHost(World, frameSeconds);
        Log = new CapturingLogSink();
        _previousSink = Debug.ThreadSink;
        Debug.ThreadSink = Log;
        _currentScope = World.MakeCurrent();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    public static GameHarness Create(int seed = 0, float frameSeconds = HeadlessHost.DefaultFrameSeconds) => new(seed, frameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of the host's frame step.</summary>
    public GameHarness Step(int frames = 1)
    {
        Host.RunFrames(frames);
        return this;
    }

    /// <summary>Runs one frame of a given length (long frames run several fixed steps).</summary>
    public GameHarness StepSeconds(float frameSeconds)
    {
        Host.RunFrame(frameSeconds);
        return this;
    }

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>Adds a scene built by code to the build list and returns its build index.</summary>
    public int AddScene(string name, Action<World> build) => World.Scenes.Register(name, build);

    /// <summary>Requests the load and steps one frame, so the scene is in place and started.</summary>
    public GameHarness LoadScene(int buildIndex)
    {
        World.Scenes.Load(buildIndex);
        return Step();
    }

    /// <summary>Creates an object with one component, inside a creation scope so <paramref name="setup"/> runs before Awake.</summary>
    public T Spawn<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        using (World.BeginCreation())
        {
            var component = new GameObject(name).AddComponent<T>();
            setup?.Invoke(component);
            return component;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _currentScope.Dispose();
        Debug.ThreadSink = _previousSink;
    }
}

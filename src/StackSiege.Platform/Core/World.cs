namespace StackSiege.Platform.Core;

/// <summary>
/// One game instance: its objects, clocks, input, random numbers, scenes, engine systems and services.
/// A host runs each frame as three phases in order: <see cref="Step"/>, then <see cref="RunGui"/> and its
/// drawing, then <see cref="EndFrame"/>.
/// </summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? _current;

    // A fixed start keeps tests and seeded runs repeatable; the program starts its world at the real time.
    private static readonly DateTime DefaultUtcStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly RandomSource _rng;
    private readonly List<object> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<GuiLabel> _labels = new();
    private int _nextInstanceId;
    private double _elapsed;
    private double _unscaledElapsed;
    private double _realtime;
    private double _waitClock;
    private double _fixedAccumulator;
    private long _fixedStepCount;
    private float _deltaTime;
    private float _timeScale = 1f;
    private float _fixedStep = 0.02f;
    private int _maxFixedSteps = 8;
    private bool _inFixedStep;
    private bool _inStep;
    private bool _frameOpen;
    private bool _inGui;
    private DateTime _utcStart = DefaultUtcStart;

    public World(int seed = 0)
    {
        _rng = new RandomSource(seed);
        Input = new InputState();
        Display = new DisplaySettings();
        Display.LayoutChanged = WakeAllSleepers;
        Scenes = new SceneList();
        Templates = new TemplateStore(this);
    }

    /// <summary>The world being stepped on this thread (or made current with <see cref="MakeCurrent"/>).</summary>
    public static World? Current => _current;

    public InputState Input { get; }

    public DisplaySettings Display { get; }

    public SceneList Scenes { get; }

    public TemplateStore Templates { get; }

    /// <summary>This world's own services; facades fall back to built-in ones that hold no state where it has none.</summary>
    public WorldServices Services { get; } = new();

    public RandomSource Rng => _rng;

    /// <summary>The random seed; setting it restarts the generator.</summary>
    public int Seed
    {
        get => _rng.Seed;
        set => _rng.Reset(value);
    }

    /// <summary>Labels collected by the last <see cref="RunGui"/>.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => _inFixedStep ? _fixedStep : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public double ElapsedSeconds => _elapsed;

    public double UnscaledElapsedSeconds => _unscaledElapsed;

    /// <summary>
    /// Real seconds since start: the sum of the frames (virtual, as tests and the headless host run them;
    /// the wall clock's pace on the desktop). Stopwatches, durations and <see cref="UtcNow"/> follow it.
    /// </summary>
    public double RealtimeSeconds => _realtime;

    /// <summary>The clock real-time waits are measured on: <see cref="RealtimeSource"/> once one is set, else real time.</summary>
    public double RealWaitSeconds => _waitClock;

    /// <summary>
    /// Null, and real-time waits move on with the frames. The program sets the wall clock, so that a retry
    /// to a server waits real seconds however fast a headless run steps its frames, while durations stay
    /// in the run's own time.
    /// </summary>
    public IRealtimeSource? RealtimeSource { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            _fixedStep = value;
        }
    }

    /// <summary>Fixed steps a single frame may run; a slower frame drops the rest instead of spiralling.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxFixedSteps = value;
        }
    }

    /// <summary>UTC time at real time 0; <see cref="UtcNow"/> moves on from it with real time.</summary>
    public DateTime UtcStart
    {
        get => _utcStart;
        set => _utcStart = value.Kind == DateTimeKind.Utc ? value : value.ToUniversalTime();
    }

    public DateTime UtcNow => _utcStart.AddTicks((long)(_realtime * TimeSpan.TicksPerSecond));

    public bool QuitRequested { get; private set; }

    /// <summary>Whether the developer keys act; off unless the run asks for them, as in a release build.</summary>
    public bool DebugKeysEnabled { get; set; }

    internal bool InGui => _inGui;

    internal static World Require() =>
        _current ?? throw new InvalidOperationException(
            "No world is current on this thread: call this from a frame callback, or wrap it in `using (world.MakeCurrent())`.");

    internal static void SetCurrent(World? world) => _current = world;

    /// <summary>Makes this world current on this thread until the scope is disposed.</summary>
    public CurrentWorldScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentWorldScope(previous);
    }

    internal int NextInstanceId() => ++_nextInstanceId;

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Adds an engine system. Fixed-step systems run in the order added; frame systems run in the order of
    /// their <see cref="IFrameSystem.Slot"/>, whenever they were added, and in the order added within a slot.
    /// </summary>
    public T AddSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
        if (system is IFixedStepSystem fixedSystem)
            _fixedSystems.Add(fixedSystem);
        if (system is IFrameSystem frameSystem)
        {
            int at = _frameSystems.Count;
            while (at > 0 && _frameSystems[at - 1].Slot > frameSystem.Slot)
                at--;
            _frameSystems.Insert(at, frameSystem);
        }
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T match)
                return match;
        }
        return null;
    }

    /// <summary>The system of type T, added by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create) where T : class => GetSystem<T>() ?? AddSystem(create(this));

    public bool RemoveSystem(object system)
    {
        if (system is IFixedStepSystem fixedSystem)
            _fixedSystems.Remove(fixedSystem);
        if (system is IFrameSystem frameSystem)
            _frameSystems.Remove(frameSystem);
        return _systems.Remove(system);
    }

    /// <summary>Engine systems that follow the application's pause (sound holds its music).</summary>
    public event Action<bool>? Paused;

    /// <summary>Engine systems that follow the window's focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The application was paused or resumed; active behaviours hear OnApplicationPause.</summary>
    public void RaisePause(bool paused)
    {
        Paused?.Invoke(paused);
        RaiseApplicationEvent(_pause, Callback.OnApplicationPause, paused);
        // A paused application may be ended without another word: get the preferences on their way to disk.
        if (paused)
        {
            Services.Get<Storage.IPreferences>()?.Save();
            Services.Get<Storage.IDurableStore>()?.Save();
        }
    }

    public void RaiseFocus(bool focused)
    {
        FocusChanged?.Invoke(focused);
        RaiseApplicationEvent(_focus, Callback.OnApplicationFocus, focused);
    }

    public void RaiseQuit()
    {
        RaiseApplicationEvent(_quit, Callback.OnApplicationQuit, false);
        Services.Get<Storage.IPreferences>()?.Save();
        Services.Get<Storage.IDurableStore>()?.Save();
    }

    /// <summary>The GUI pass, between <see cref="Step"/> and drawing: runs OnGUI and collects the labels into <see cref="Labels"/>.</summary>
    public void RunGui()
    {
        if (_inStep || _inGui)
            throw new InvalidOperationException("World.RunGui cannot be called from inside a frame.");
        _labels.Clear();
        var previous = _current;
        _current = this;
        _inGui = true;
        try
        {
            var items = _onGui.Items;
            int count = _onGui.Count;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (!b._activeState || !b._started)
                    continue;
                try { b.CallOnGUI(); }
                catch (Exception e) { ReportFault(e, b, Callback.OnGUI); }
            }
        }
        finally
        {
            _inGui = false;
            _current = previous;
        }
    }

    internal void AddLabel(GuiLabel label) => _labels.Add(label);

    private void RaiseApplicationEvent(CallbackList list, Callback callback, bool value)
    {
        var previous = _current;
        _current = this;
        try
        {
            var items = list.Items;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (!b._activeState)
                    continue;
                try
                {
                    switch (callback)
                    {
                        case Callback.OnApplicationPause: b.CallOnApplicationPause(value); break;
                        case Callback.OnApplicationFocus: b.CallOnApplicationFocus(value); break;
                        default: b.CallOnApplicationQuit(); break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            _current = previous;
        }
    }
}

namespace StackSiege.Platform.Input;

/// <summary>
/// A world's input. Hosts feed it between frames; the frame latches it once (after the fixed steps) so
/// every behaviour in a frame sees the same keys and joystick deflection.
/// </summary>
public sealed class InputState
{
    private static readonly HashSet<string> KnownKeys = BuildKnownKeys();

    private HashSet<string> _pressedPending = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<string> _pressedFrame = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<string> _releasedPending = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<string> _releasedFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private bool _pointerPending;
    private float _pendingHorizontal;
    private float _pendingVertical;

    /// <summary>Horizontal joystick deflection in [-1, 1] for this frame; exactly 0 when untouched.</summary>
    public float JoystickHorizontal { get; private set; }

    public float JoystickVertical { get; private set; }

    /// <summary>Key names the engine knows: letters, digits, "space", "escape", arrows and a few more.</summary>
    public static IReadOnlyCollection<string> KeyNames => KnownKeys;

    public static bool IsKnownKey(string name) => KnownKeys.Contains(name);

    /// <summary>A press (down and up) since the last frame: the next frame sees it as pressed.</summary>
    public void PressKey(string name)
    {
        Validate(name);
        _pressedPending.Add(name);
    }

    /// <summary>Holds or releases a key; a new hold also counts as a press.</summary>
    public void SetKey(string name, bool down)
    {
        Validate(name);
        if (down)
        {
            if (_held.Add(name))
                _pressedPending.Add(name);
        }
        else if (_held.Remove(name))
        {
            _releasedPending.Add(name);
        }
    }

    /// <summary>Joystick deflection from the host; clamped to [-1, 1], non-numbers read as 0.</summary>
    public void SetJoystick(float horizontal, float vertical)
    {
        _pendingHorizontal = Sanitize(horizontal);
        _pendingVertical = Sanitize(vertical);
    }

    public void ReleaseJoystick() => SetJoystick(0f, 0f);

    /// <summary>The pointer (mouse button or touch) went down since the last frame.</summary>
    public void PressPointer() => _pointerPending = true;

    /// <summary>True during the frame after the pointer went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True during the frame in which any key was pressed.</summary>
    public bool AnyKeyDown => _pressedFrame.Count > 0;

    public bool GetKeyDown(string name)
    {
        Validate(name);
        return _pressedFrame.Contains(name);
    }

    public bool GetKey(string name)
    {
        Validate(name);
        return _held.Contains(name) || _pressedFrame.Contains(name);
    }

    public bool GetKeyUp(string name)
    {
        Validate(name);
        return _releasedFrame.Contains(name);
    }

    // What the next latch will take, for a recording to read and a replay to set in its place.
    internal HashSet<string> PendingPresses => _pressedPending;

    internal HashSet<string> PendingReleases => _releasedPending;

    internal HashSet<string> HeldKeys => _held;

    internal bool PendingPointer
    {
        get => _pointerPending;
        set => _pointerPending = value;
    }

    internal float PendingHorizontal => _pendingHorizontal;

    internal float PendingVertical => _pendingVertical;

    // Sleeping behaviours that wake on a frame whose input differs from the frame before.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal void Latch()
    {
        // Asked only while someone sleeps on it: a frame that nobody waits on pays nothing for it.
        bool watched = _watchers is { Count: > 0 };
        bool keysBefore = watched && (_pressedFrame.Count > 0 || _releasedFrame.Count > 0 || PointerPressed);
        bool stickChanged = watched && (JoystickHorizontal != _pendingHorizontal || JoystickVertical != _pendingVertical);
        (_pressedFrame, _pressedPending) = (_pressedPending, _pressedFrame);
        _pressedPending.Clear();
        (_releasedFrame, _releasedPending) = (_releasedPending, _releasedFrame);
        _releasedPending.Clear();
        PointerPressed = _pointerPending;
        _pointerPending = false;
        JoystickHorizontal = _pendingHorizontal;
        JoystickVertical = _pendingVertical;
        if (watched && (keysBefore || stickChanged || _pressedFrame.Count > 0 || _releasedFrame.Count > 0 || PointerPressed))
            _watchers!.Fire();
    }

    private static void Validate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!KnownKeys.Contains(name))
            throw new ArgumentException($"Unknown key name '{name}'. Use names such as \"space\", \"1\", \"a\", \"escape\", \"up\".", nameof(name));
    }

    private static float Sanitize(float value) => float.IsNaN(value) ? 0f : Mathf.Clamp(value, -1f, 1f);

    private static HashSet<string> BuildKnownKeys()
    {
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        {
            "space", "escape", "return", "enter", "tab", "backspace", "delete", "insert", "home", "end",
            "page up", "page down", "up", "down", "left", "right",
            "left shift", "right shift", "left ctrl", "right ctrl", "left alt", "right alt",
            "-", "=", "[", "]", ";", "'", ",", ".", "/", "\\", "`",
        };
        for (char c = 'a'; c <= 'z'; c++)
            keys.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++)
        {
            keys.Add(c.ToString());
            keys.Add($"[{c}]");
        }
        for (int i = 1; i <= 12; i++)
            keys.Add($"f{i}");
        return keys;
    }
}

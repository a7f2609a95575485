namespace StackSiege.Platform.Replay;

/// <summary>
/// Writes a run to a recording as it goes: the start state once, then a few bytes a frame (only what changed) and a
/// state hash each second. The stick and, in the window, the frame's length are rounded to the recording's steps
/// before the world sees them, so what is replayed is exactly what was played. Allocates nothing once warm; the
/// file is written once a second, so a crash loses at most the last one.
/// </summary>
public sealed class ReplayRecorder : IFrameTape, IDisposable
{
    private const int FlushAt = 48 * 1024;

    private readonly FileStream _file;
    private readonly IRealtimeSource _realClock;
    private readonly TapeClock _clock;
    private readonly bool _roundDurations;
    private readonly Dictionary<string, int> _keyIndex = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _keyNames;
    private readonly bool[] _heldBefore;
    private readonly bool[] _heldNow;
    private readonly List<int> _heldList = new(16);
    private readonly List<ReplayEvent> _events = new(8);
    private readonly byte[] _frame = new byte[4096];
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _frameLength;
    private int _buffered;
    private float _lastDuration = float.NaN;
    private int _lastTicks;
    private long _lastClock;
    private int _lastH;
    private int _lastV;
    private float _duration;
    private int _displayWidth = -1;
    private int _displayHeight = -1;
    private float _interfaceScale = float.NaN;
    private double _elapsed;
    private long _second;
    private bool _inFrame;
    private bool _failed;
    private bool _disposed;

    /// <param name="path">The recording; replaced if it exists.</param>
    /// <param name="start">The start state, written first.</param>
    /// <param name="realClock">The clock the world would read real time from; the world reads <see cref="Clock"/> instead.</param>
    /// <param name="roundDurations">Round each frame's length to the recording's steps (a window's measured frames).</param>
    public ReplayRecorder(string path, ReplayStart start, IRealtimeSource realClock, bool roundDurations)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(start);
        _realClock = realClock ?? throw new ArgumentNullException(nameof(realClock));
        _roundDurations = roundDurations;
        _clock = new TapeClock { Seconds = 0 };
        var names = new List<string>(InputState.KeyNames);
        names.Sort(StringComparer.Ordinal);
        _keyNames = names.ToArray();
        for (int i = 0; i < _keyNames.Length; i++)
            _keyIndex[_keyNames[i]] = i;
        _heldBefore = new bool[_keyNames.Length];
        _heldNow = new bool[_keyNames.Length];

        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try
        {
            using var header = new MemoryStream();
            using (var writer = new BinaryWriter(header, ReplayStart.TextEncoding, leaveOpen: true))
                start.WriteTo(writer, _keyNames);
            _file.Write(ReplayFormat.Magic);
            _file.WriteByte(ReplayFormat.Version);
            Span<byte> length = stackalloc byte[10];
            _file.Write(length[..ReplayFormat.WriteVarint(length, (ulong)header.Length)]);
            header.Position = 0;
            header.CopyTo(_file);
            _file.Flush();
        }
        catch
        {
            _file.Dispose();
            throw;
        }
        Path = path;
    }

    public string Path { get; }

    /// <summary>The real clock the recorded world must read (<see cref="World.RealtimeSource"/>): the one the recording keeps.</summary>
    public IRealtimeSource Clock => _clock;

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes of the recording so far, start state included.</summary>
    public long Length => _file.CanWrite ? _file.Length + _buffered : 0;

    public bool DrivesInput => false;

    public bool Finished => false;

    public float BeginFrame(World world, float measuredSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        var flags = FrameFlags.None;
        int at = 1;
        var frame = _frame.AsSpan();

        float seconds = measuredSeconds;
        if (_roundDurations)
            seconds = MathF.Round(seconds * ReplayFormat.DurationTicksPerSecond) / ReplayFormat.DurationTicksPerSecond;
        if (seconds != _lastDuration)
        {
            flags |= FrameFlags.Duration;
            if (ReplayFormat.IsWholeTicks(seconds, out int ticks))
            {
                at += ReplayFormat.WriteSigned(frame[at..], ticks - _lastTicks);
                _lastTicks = ticks;
            }
            else
            {
                flags |= FrameFlags.RawDuration;
                BitConverter.TryWriteBytes(frame[at..], seconds);
                at += 4;
            }
            _lastDuration = seconds;
        }

        long clock = (long)Math.Round(_realClock.Seconds * ReplayFormat.ClockTicksPerSecond);
        long expected = _lastClock + ReplayFormat.ClockStep(seconds);
        if (clock < _lastClock)
            clock = _lastClock;
        if (clock != expected)
        {
            flags |= FrameFlags.Clock;
            at += ReplayFormat.WriteSigned(frame[at..], clock - expected);
        }
        _lastClock = clock;
        _clock.Seconds = clock / ReplayFormat.ClockTicksPerSecond;

        var input = world.Input;
        int h = ReplayFormat.StickToSteps(input.PendingHorizontal);
        int v = ReplayFormat.StickToSteps(input.PendingVertical);
        input.SetJoystick(h / ReplayFormat.StickSteps, v / ReplayFormat.StickSteps);
        if (h != _lastH || v != _lastV)
        {
            flags |= FrameFlags.Stick;
            at += ReplayFormat.WriteSigned(frame[at..], h - _lastH);
            at += ReplayFormat.WriteSigned(frame[at..], v - _lastV);
            _lastH = h;
            _lastV = v;
        }

        int keysAt = at;
        int changes = 0;
        // Room for the count: a frame never changes more than 127 keys, so it is one byte.
        at++;
        foreach (var name in input.PendingPresses)
            WriteKey(frame, ref at, ref changes, name, ReplayFormat.KeyPressed);
        foreach (var name in input.PendingReleases)
            WriteKey(frame, ref at, ref changes, name, ReplayFormat.KeyReleased);
        foreach (var name in input.HeldKeys)
        {
            if (_keyIndex.TryGetValue(name, out int index))
                _heldNow[index] = true;
        }
        foreach (var name in input.HeldKeys)
        {
            if (_keyIndex.TryGetValue(name, out int index) && !_heldBefore[index])
            {
                WriteKey(frame, ref at, ref changes, index, ReplayFormat.KeyHeld);
                _heldBefore[index] = true;
                _heldList.Add(index);
            }
        }
        for (int i = _heldList.Count - 1; i >= 0; i--)
        {
            int index = _heldList[i];
            if (_heldNow[index])
            {
                _heldNow[index] = false;
                continue;
            }
            WriteKey(frame, ref at, ref changes, index, ReplayFormat.KeyLetGo);
            _heldBefore[index] = false;
            _heldList.RemoveAt(i);
        }
        if (changes > 0)
        {
            flags |= FrameFlags.Keys;
            frame[keysAt] = (byte)changes;
        }
        else
        {
            at = keysAt;
        }

        if (input.PendingPointer)
            flags |= FrameFlags.Pointer;

        // The screen's size and the interface scale place the HUD and what keeps clear of it: they are input too.
        var display = world.Display;
        bool displayChanged = display.Width != _displayWidth || display.Height != _displayHeight || display.InterfaceScale != _interfaceScale;
        if (_events.Count > 0 || displayChanged)
        {
            flags |= FrameFlags.Events;
            at += ReplayFormat.WriteVarint(frame[at..], (ulong)(_events.Count + (displayChanged ? 1 : 0)));
            for (int i = 0; i < _events.Count; i++)
                frame[at++] = (byte)_events[i];
            _events.Clear();
            if (displayChanged)
            {
                _displayWidth = display.Width;
                _displayHeight = display.Height;
                _interfaceScale = display.InterfaceScale;
                frame[at++] = (byte)ReplayEvent.Display;
                at += ReplayFormat.WriteVarint(frame[at..], (ulong)_displayWidth);
                at += ReplayFormat.WriteVarint(frame[at..], (ulong)_displayHeight);
                BitConverter.TryWriteBytes(frame[at..], _interfaceScale);
                at += 4;
            }
        }

        frame[0] = (byte)flags;
        _frameLength = at;
        _duration = seconds;
        _inFrame = true;
        return seconds;
    }

    public void EndFrame(World world)
    {
        if (!_inFrame)
            return;
        _inFrame = false;
        _elapsed += _duration;
        long second = (long)_elapsed;
        bool hashed = second > _second;
        if (hashed)
        {
            _second = second;
            _frame[0] |= (byte)FrameFlags.Hash;
            BitConverter.TryWriteBytes(_frame.AsSpan(_frameLength), WorldStateHash.Compute(world));
            _frameLength += 4;
        }
        _frame.AsSpan(0, _frameLength).CopyTo(_buffer.AsSpan(_buffered));
        _buffered += _frameLength;
        Frames++;
        if (hashed || _buffered >= FlushAt)
            Flush();
    }

    public void Pause(World world, bool paused)
    {
        _events.Add(paused ? ReplayEvent.Paused : ReplayEvent.Resumed);
        world.RaisePause(paused);
    }

    public void Focus(World world, bool focused)
    {
        _events.Add(focused ? ReplayEvent.FocusGained : ReplayEvent.FocusLost);
        world.RaiseFocus(focused);
    }

    public void ResetProgress(World world, Action<World> reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        _events.Add(ReplayEvent.ProgressReset);
        reset(world);
    }

    /// <summary>Writes what is buffered; the recording on disk is then whole up to the last frame.</summary>
    public void Flush()
    {
        if (_buffered == 0 || _failed)
            return;
        try
        {
            _file.Write(_buffer, 0, _buffered);
        }
        catch (IOException e)
        {
            // A full disk must not end the game: the recording stops where it could be written.
            _failed = true;
            Debug.LogWarning($"The recording {Path} stops here: {e.Message}");
        }
        _buffered = 0;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Flush();
        _file.Dispose();
    }

    private void WriteKey(Span<byte> frame, ref int at, ref int changes, string name, int kind)
    {
        if (_keyIndex.TryGetValue(name, out int index))
            WriteKey(frame, ref at, ref changes, index, kind);
    }

    private static void WriteKey(Span<byte> frame, ref int at, ref int changes, int index, int kind)
    {
        // The frame buffer holds far more than every key's change; a count past a byte is cut rather than overrun.
        if (changes == 127)
            return;
        at += ReplayFormat.WriteVarint(frame[at..], (ulong)((index << 2) | kind));
        changes++;
    }
}

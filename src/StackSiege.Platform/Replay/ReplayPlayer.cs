namespace StackSiege.Platform.Replay;

/// <summary>
/// Plays a recording back into a world: each frame's input, length and real clock as recorded, the events between
/// frames where they fell, and each second's state hash compared. The first second that differs ends the replay
/// (<see cref="Drift"/>). The host's own devices are overruled: what it read is replaced before the step.
/// </summary>
public sealed class ReplayPlayer : IFrameTape
{
    private readonly Recording _recording;
    private readonly Action<World>? _resetProgress;
    private readonly TapeClock _clock = new();
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private int _next;
    private int _nextDisplay;
    private bool _inFrame;

    /// <param name="resetProgress">What a reset of progress from the menu did in the recorded run.</param>
    public ReplayPlayer(Recording recording, Action<World>? resetProgress = null)
    {
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _resetProgress = resetProgress;
    }

    /// <summary>The world's real clock as recorded (<see cref="World.RealtimeSource"/>).</summary>
    public IRealtimeSource Clock => _clock;

    public Recording Recording => _recording;

    public int FramesPlayed => _next;

    /// <summary>Seconds whose state hash matched so far.</summary>
    public int SecondsMatched { get; private set; }

    public ReplayDrift? Drift { get; private set; }

    public bool DrivesInput => true;

    public bool Finished => Drift is not null || _next >= _recording.Frames.Count;

    public float BeginFrame(World world, float measuredSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Finished)
            return measuredSeconds;
        var frame = _recording.Frames[_next];
        foreach (var e in _recording.Events(frame))
            Raise(world, e);

        var input = world.Input;
        input.PendingPresses.Clear();
        input.PendingReleases.Clear();
        var names = _recording.KeyNames;
        foreach (int change in _recording.KeyChanges(frame))
        {
            var name = names[change >> 2];
            switch (change & 3)
            {
                case ReplayFormat.KeyPressed:
                    input.PendingPresses.Add(name);
                    break;
                case ReplayFormat.KeyReleased:
                    input.PendingReleases.Add(name);
                    break;
                case ReplayFormat.KeyHeld:
                    _held.Add(name);
                    break;
                default:
                    _held.Remove(name);
                    break;
            }
        }
        var held = input.HeldKeys;
        held.Clear();
        foreach (var name in _held)
            held.Add(name);
        input.PendingPointer = frame.Pointer;
        input.SetJoystick(frame.StickHorizontal / ReplayFormat.StickSteps, frame.StickVertical / ReplayFormat.StickSteps);
        _clock.Seconds = frame.Clock;
        _inFrame = true;
        return frame.Duration;
    }

    public void EndFrame(World world)
    {
        if (!_inFrame)
            return;
        _inFrame = false;
        var frame = _recording.Frames[_next];
        _next++;
        if (!frame.HasHash)
            return;
        uint hash = WorldStateHash.Compute(world);
        if (hash == frame.Hash)
            SecondsMatched++;
        else
            Drift = new ReplayDrift(frame.Second, _next, frame.Hash, hash);
    }

    // The recorded events stand for the live ones: a window's own focus and pauses during a replay change nothing.
    public void Pause(World world, bool paused)
    {
    }

    public void Focus(World world, bool focused)
    {
    }

    public void ResetProgress(World world, Action<World> reset)
    {
    }

    private void Raise(World world, ReplayEvent e)
    {
        switch (e)
        {
            case ReplayEvent.Paused:
            case ReplayEvent.Resumed:
                world.RaisePause(e == ReplayEvent.Paused);
                break;
            case ReplayEvent.FocusGained:
            case ReplayEvent.FocusLost:
                world.RaiseFocus(e == ReplayEvent.FocusGained);
                break;
            case ReplayEvent.Display:
                var display = _recording.Display(_nextDisplay++);
                world.Display.ReportSize(display.Width, display.Height);
                world.Display.InterfaceScale = display.InterfaceScale;
                break;
            default:
                _resetProgress?.Invoke(world);
                break;
        }
    }
}

namespace StackSiege.Platform.Hosting;

/// <summary>
/// No window, a virtual clock: every frame lasts exactly <see cref="FrameSeconds"/>, so runs are
/// deterministic and as fast as the CPU allows. A frame is the desktop host's frame minus the drawing.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private volatile bool _stopRequested;

    public HeadlessHost(World world, float frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame must last a positive number of seconds.");
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    public float FrameSeconds { get; }

    /// <summary>Sets each frame's input before the step (the autopilot); null leaves the input as it is.</summary>
    public IInputDriver? InputDriver { get; set; }

    /// <summary>Records the run, or plays a recording back in place of the driver's input and the frame length; null: neither.</summary>
    public Replay.IFrameTape? Tape { get; set; }

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Set by Ctrl+C handlers and the like; the run stops after the current frame.</summary>
    public bool StopRequested
    {
        get => _stopRequested;
        set => _stopRequested = value;
    }

    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
            RunFrame(FrameSeconds);
    }

    /// <summary>Runs one frame of a given length (a long frame runs several fixed steps).</summary>
    public void RunFrame(float frameSeconds)
    {
        if (InputDriver is { } driver)
        {
            using (World.MakeCurrent())
                driver.Drive(World);
        }
        var tape = Tape;
        if (tape is not null)
            frameSeconds = tape.BeginFrame(World, frameSeconds);
        World.Step(frameSeconds);
        World.RunGui();
        World.EndFrame();
        tape?.EndFrame(World);
        FramesRun++;
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="maxFrames"/> frames. True when the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int i = 0; i < maxFrames; i++)
        {
            if (Check(condition))
                return true;
            RunFrame(FrameSeconds);
        }
        return Check(condition);
    }

    public int Run(int? maxFrames)
    {
        if (maxFrames is < 0)
            throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "The frame count cannot be negative.");
        int run = 0;
        while ((maxFrames is null || run < maxFrames) && !World.QuitRequested && !StopRequested && Tape is not { Finished: true })
        {
            RunFrame(FrameSeconds);
            run++;
        }
        World.RaiseQuit();
        return 0;
    }

    private bool Check(Func<bool> condition)
    {
        using (World.MakeCurrent())
            return condition();
    }
}

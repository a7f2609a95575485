namespace StackSiege.Platform.Replay;

/// <summary>One frame of a recording as read back.</summary>
public readonly record struct RecordedFrame
{
    public float Duration { get; init; }

    /// <summary>The real clock at this frame, in seconds.</summary>
    public double Clock { get; init; }

    /// <summary>The stick in steps of 1/1024.</summary>
    public int StickHorizontal { get; init; }

    public int StickVertical { get; init; }

    public bool Pointer { get; init; }

    internal int KeyStart { get; init; }

    internal int KeyCount { get; init; }

    internal int EventStart { get; init; }

    internal int EventCount { get; init; }

    public bool HasHash { get; init; }

    public uint Hash { get; init; }

    /// <summary>With <see cref="HasHash"/>: the whole second of the run that ended with this frame.</summary>
    public long Second { get; init; }

    /// <summary>Where in the file the frame's stick step lies (-1: the stick did not move), for tools that alter a recording.</summary>
    public long StickAt { get; init; }
}

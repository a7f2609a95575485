namespace StackSiege.Platform.Replay;

/// <summary>The first byte of each frame in a recording: which parts follow, in this order.</summary>
[Flags]
internal enum FrameFlags : byte
{
    None = 0,
    /// <summary>The frame's length changed: a zigzag count of ticks from the last one.</summary>
    Duration = 0x01,
    /// <summary>With <see cref="Duration"/>: the length as a raw 4-byte float (not a whole number of ticks).</summary>
    RawDuration = 0x02,
    /// <summary>The real clock moved other than by the frame's length: a zigzag count of clock ticks.</summary>
    Clock = 0x04,
    /// <summary>The stick moved: two zigzag steps, horizontal and vertical.</summary>
    Stick = 0x08,
    /// <summary>Key changes: a count, then each key's index and change.</summary>
    Keys = 0x10,
    /// <summary>The pointer went down.</summary>
    Pointer = 0x20,
    /// <summary>Events before the frame: a count, then one byte each.</summary>
    Events = 0x40,
    /// <summary>A second of the run ended with this frame: the world's state hash, 4 bytes.</summary>
    Hash = 0x80,
}

/*
 * Turns the bytes of a recording into frames that can be replayed by index. Load reads the file
 * and hands it to Read, which checks the magic and version, reads the start state, then decodes
 * frame after frame until the data ends or a frame breaks off. Since a frame stores only what
 * changed, Read carries the last duration, clock and stick along and writes full values into each
 * RecordedFrame. Key changes, events and display sizes lie in shared arrays; a frame holds start
 * and count for the first two, while displays are matched by their order. ReplayPlayer walks the
 * result from the first frame on.
 */
namespace StackSiege.Platform.Replay;

/// <summary>A recording read whole: its start state and its frames. A file cut short (a crash) reads up to its last whole frame.</summary>
public sealed class Recording
{
    private readonly RecordedFrame[] _frames;
    private readonly int[] _keys;
    private readonly ReplayEvent[] _events;
    /// <summary>
    /// One entry for each Display event in _events, in the same order. Frames hold no index into
    /// it, so a reader must count the Display events it passes, as ReplayPlayer does.
    /// </summary>
    private readonly RecordedDisplay[] _displays;

    private Recording(ReplayStart start, string[] keyNames, RecordedFrame[] frames, int[] keys, ReplayEvent[] events, RecordedDisplay[] displays,
        bool cutShort, long bytes)
    {
        _displays = displays;
        Start = start;
        KeyNames = keyNames;
        _frames = frames;
        _keys = keys;
        _events = events;
        CutShort = cutShort;
        Bytes = bytes;
        // Summed as double in frame order, the same way Read and the recorder add up elapsed time.
        double seconds = 0;
        foreach (var frame in frames)
            seconds += frame.Duration;
        Seconds = seconds;
    }

    public ReplayStart Start { get; }

    /// <summary>
    /// Keeps the file's order, names unknown to this program included, because key changes refer to
    /// keys by their position here.
    /// </summary>
    public IReadOnlyList<string> KeyNames { get; }

    public IReadOnlyList<RecordedFrame> Frames => _frames;

    /// <summary>The run's length: the sum of its frames.</summary>
    public double Seconds { get; }

    /// <summary>The file ended inside a frame: the run was not closed (a crash or a kill).</summary>
    public bool CutShort { get; }

    public long Bytes { get; }

    /// <exception cref="ReplayFormatException">Not a recording, or one of another version.</exception>
    public static Recording Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllBytes(path));
    }

    /// <exception cref="ReplayFormatException">Not a recording, or one of another version.</exception>
    public static Recording Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var magic = ReplayFormat.Magic;
        // The extra byte is the version, so the read of data[magic.Length] below stays within the
        // data.
        if (data.Length < magic.Length + 1 || !data.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayFormatException("not a StackSiege recording");
        if (data[magic.Length] != ReplayFormat.Version)
            throw new ReplayFormatException($"a recording of format {data[magic.Length]}; this program reads format {ReplayFormat.Version}");
        int at = magic.Length + 1;
        ReplayStart start;
        string[] keyNames;
        try
        {
            var headerLength = ReplayFormat.ReadVarint(data, ref at);
            // Compared as ulong, before any cast: a length that passes fits in an int and ends
            // within the data.
            if (headerLength > (ulong)(data.Length - at))
                throw new EndOfStreamException();
            using var header = new BinaryReader(new MemoryStream(data, at, (int)headerLength), ReplayStart.TextEncoding);
            start = ReplayStart.ReadFrom(header, out keyNames);
            // Moves on by the stored length, not by what ReadFrom consumed, so the frames start
            // where the header says they do.
            at += (int)headerLength;
        }
        catch (EndOfStreamException e)
        {
            // Without a start state nothing can be replayed, so this fails the load, whereas a
            // broken last frame is only dropped.
            throw new ReplayFormatException("the recording's start state is cut short", e);
        }
        // Unknown names become null instead of being removed, which would shift the index of every
        // key after them.
        var known = new string?[keyNames.Length];
        for (int i = 0; i < keyNames.Length; i++)
            known[i] = InputState.IsKnownKey(keyNames[i]) ? keyNames[i] : null;

        // Only a first guess of two bytes a frame; the list grows when frames turn out shorter.
        var frames = new List<RecordedFrame>(Math.Max(16, (data.Length - at) / 2));
        var keys = new List<int>();
        var events = new List<ReplayEvent>();
        var displays = new List<RecordedDisplay>();
        bool cutShort = false;
        // From here to second, the values live across frames. They start at zero like the
        // recorder's own, and each stored step is added to them.
        float duration = 0;
        int ticks = 0;
        long clock = 0;
        int h = 0, v = 0;
        double elapsed = 0;
        long second = 0;
        while (at < data.Length)
        {
            int frameAt = at;
            // Remembered both to give the frame its ranges and to undo its entries if it breaks
            // off.
            int keysBefore = keys.Count, eventsBefore = events.Count, displaysBefore = displays.Count;
            try
            {
                // The fields follow in the recorder's order: duration, clock, stick, keys, events,
                // hash. A field whose flag is unset takes no bytes, so a frame without changes is
                // this one byte.
                var flags = (FrameFlags)data[at++];
                if ((flags & FrameFlags.Duration) != 0)
                {
                    if ((flags & FrameFlags.RawDuration) != 0)
                    {
                        if (at + 4 > data.Length)
                            throw new EndOfStreamException();
                        // A raw duration leaves ticks alone, as the recorder does, so the next
                        // step still counts from the last duration stored in ticks.
                        duration = BitConverter.ToSingle(data, at);
                        at += 4;
                    }
                    else
                    {
                        // With ticks at 128 (1/64 s), a stored step of 8 gives 136 ticks, about
                        // 0.0166 s.
                        ticks = checked((int)(ticks + ReplayFormat.ReadSigned(data, ref at)));
                        duration = ticks / ReplayFormat.DurationTicksPerSecond;
                    }
                    // Written as a negated comparison so that NaN is refused too. This exception
                    // passes the catch below and fails the whole load.
                    if (!(duration >= 0f) || float.IsInfinity(duration))
                        throw new ReplayFormatException($"frame {frames.Count + 1} lasts {duration} s");
                }
                // The clock is expected to advance by the frame's length, and only the difference
                // is stored. From 1000, a frame of 1/64 s expects 1016; a stored 3 makes it 1019.
                long expected = clock + ReplayFormat.ClockStep(duration);
                clock = (flags & FrameFlags.Clock) != 0 ? expected + ReplayFormat.ReadSigned(data, ref at) : expected;
                long stickAt = -1;
                if ((flags & FrameFlags.Stick) != 0)
                {
                    stickAt = at;
                    h = Math.Clamp((int)(h + ReplayFormat.ReadSigned(data, ref at)), -(int)ReplayFormat.StickSteps, (int)ReplayFormat.StickSteps);
                    v = Math.Clamp((int)(v + ReplayFormat.ReadSigned(data, ref at)), -(int)ReplayFormat.StickSteps, (int)ReplayFormat.StickSteps);
                }
                if ((flags & FrameFlags.Keys) != 0)
                {
                    int count = (int)ReplayFormat.ReadVarint(data, ref at);
                    for (int i = 0; i < count; i++)
                    {
                        var change = ReplayFormat.ReadVarint(data, ref at);
                        // The low two bits are the kind, the rest the key's index: 22 is key 5
                        // with kind 2, KeyHeld.
                        int index = (int)(change >> 2);
                        // A key this program does not know cannot have been pressed in it; it is passed over.
                        if (index < known.Length && known[index] is not null)
                            keys.Add((int)change);
                    }
                }
                if ((flags & FrameFlags.Events) != 0)
                {
                    int count = (int)ReplayFormat.ReadVarint(data, ref at);
                    for (int i = 0; i < count; i++)
                    {
                        if (at >= data.Length)
                            throw new EndOfStreamException();
                        var e = (ReplayEvent)data[at++];
                        // An unknown event may carry data of unknown length, so the bytes after it
                        // could not be read reliably.
                        if (e > ReplayEvent.Display)
                            throw new ReplayFormatException($"frame {frames.Count + 1} holds an unknown event {(byte)e}");
                        if (e == ReplayEvent.Display)
                        {
                            int width = checked((int)ReplayFormat.ReadVarint(data, ref at));
                            int height = checked((int)ReplayFormat.ReadVarint(data, ref at));
                            if (at + 4 > data.Length)
                                throw new EndOfStreamException();
                            float scale = BitConverter.ToSingle(data, at);
                            at += 4;
                            if (!(scale >= 0.25f && scale <= 4f))
                                throw new ReplayFormatException($"frame {frames.Count + 1} sets an interface scale of {scale}");
                            displays.Add(new RecordedDisplay(Math.Max(1, width), Math.Max(1, height), scale));
                        }
                        events.Add(e);
                    }
                }
                uint hash = 0;
                bool hasHash = (flags & FrameFlags.Hash) != 0;
                if (hasHash)
                {
                    if (at + 4 > data.Length)
                        throw new EndOfStreamException();
                    hash = BitConverter.ToUInt32(data, at);
                    at += 4;
                }
                elapsed += duration;
                // A frame from 0.9 s to 2.1 s carries one hash, for second 2.
                if (hasHash)
                    second = (long)elapsed;
                frames.Add(new RecordedFrame
                {
                    Duration = duration,
                    Clock = clock / ReplayFormat.ClockTicksPerSecond,
                    StickHorizontal = h,
                    StickVertical = v,
                    Pointer = (flags & FrameFlags.Pointer) != 0,
                    KeyStart = keysBefore,
                    KeyCount = keys.Count - keysBefore,
                    EventStart = eventsBefore,
                    EventCount = events.Count - eventsBefore,
                    HasHash = hasHash,
                    Hash = hash,
                    Second = hasHash ? second : 0,
                    StickAt = stickAt,
                });
            }
            catch (Exception e) when (e is EndOfStreamException or OverflowException)
            {
                // The frame is added last, so a broken one left only these entries. Removing them
                // keeps displays paired with the Display events of whole frames.
                keys.RemoveRange(keysBefore, keys.Count - keysBefore);
                events.RemoveRange(eventsBefore, events.Count - eventsBefore);
                displays.RemoveRange(displaysBefore, displays.Count - displaysBefore);
                cutShort = true;
                _ = frameAt;
                break;
            }
        }
        return new Recording(start, keyNames, frames.ToArray(), keys.ToArray(), events.ToArray(), displays.ToArray(), cutShort, data.Length);
    }

    /// <summary>
    /// A view into the shared array, not a copy; the frame must come from this recording. Each
    /// value still holds index and kind packed together.
    /// </summary>
    internal ReadOnlySpan<int> KeyChanges(in RecordedFrame frame) => _keys.AsSpan(frame.KeyStart, frame.KeyCount);

    /// <summary>The <paramref name="index"/>th display event of the recording, in order.</summary>
    internal RecordedDisplay Display(int index) => _displays[index];

    internal ReadOnlySpan<ReplayEvent> Events(in RecordedFrame frame) => _events.AsSpan(frame.EventStart, frame.EventCount);

    /// <summary>The number of whole seconds that carry a state hash.</summary>
    public int HashedSeconds
    {
        // Walks all frames on each call.
        get
        {
            int n = 0;
            foreach (var frame in _frames)
            {
                if (frame.HasHash)
                    n++;
            }
            return n;
        }
    }
}

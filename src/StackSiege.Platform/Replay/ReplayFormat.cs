namespace StackSiege.Platform.Replay;

/// <summary>The recording's fixed numbers and its variable-length integers.</summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "SSREPLAY"u8;

    public const byte Version = 1;

    /// <summary>A windowed frame's length is kept in these units, so it fits a byte as a step from the last one.</summary>
    public const float DurationTicksPerSecond = 8192f;

    /// <summary>The real clock's unit: a millisecond or so, finer than any real-time wait the game makes.</summary>
    public const double ClockTicksPerSecond = 1024.0;

    /// <summary>The stick's deflection is kept in steps of 1/1024, finer than a pixel of a drag.</summary>
    public const float StickSteps = 1024f;

    // Key change kinds, in the two low bits after the key's index.
    public const int KeyPressed = 0;
    public const int KeyReleased = 1;
    public const int KeyHeld = 2;
    public const int KeyLetGo = 3;

    public static int WriteVarint(Span<byte> buffer, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            buffer[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[n++] = (byte)value;
        return n;
    }

    public static int WriteSigned(Span<byte> buffer, long value) => WriteVarint(buffer, (ulong)((value << 1) ^ (value >> 63)));

    public static ulong ReadVarint(ReadOnlySpan<byte> data, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length)
                throw new EndOfStreamException();
            byte b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
        throw new ReplayFormatException("a number in the recording is too long");
    }

    public static long ReadSigned(ReadOnlySpan<byte> data, ref int at)
    {
        ulong raw = ReadVarint(data, ref at);
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>The stick's value in whole steps; what the world is given is exactly steps / 1024.</summary>
    public static int StickToSteps(float value) => (int)MathF.Round(Math.Clamp(value, -1f, 1f) * StickSteps);

    public static bool IsWholeTicks(float seconds, out int ticks)
    {
        float scaled = seconds * DurationTicksPerSecond;
        ticks = (int)scaled;
        return scaled == ticks && ticks >= 0;
    }

    public static long ClockStep(float seconds) => (long)Math.Round(seconds * ClockTicksPerSecond);
}

/*
 * Streams float samples to disk as 16-bit PCM behind a fixed-size header. The constructor writes
 * that header with a data size of zero, which reserves its place; Write then converts and appends
 * block by block while counting frames. Dispose goes back to the start and writes the header again
 * from that count, so it has to run for the sizes to be right.
 */
using System.Buffers.Binary;

namespace StackSiege.Platform.Audio;

/// <summary>
/// Writes what the mixer plays to a 16-bit PCM stereo WAV file. The header's sizes are filled in on
/// <see cref="Dispose"/>; until then the file says it is empty, which players read as a cut-off recording.
/// </summary>
public sealed class WavRecorder : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    /// <summary>
    /// Four bytes a frame: two channels of two bytes each.
    /// </summary>
    private readonly byte[] _buffer = new byte[AudioMixer.BlockFrames * 4];
    private bool _disposed;

    public WavRecorder(string path, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        // Replaces an existing file at the path; others may open it for reading meanwhile.
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        WriteHeader(0);
    }

    public int SampleRate { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (stereo.Length > 0)
        {
            // A full buffer holds an even number of samples, so splitting a long span never parts
            // a left sample from its right one.
            int count = Math.Min(stereo.Length, _buffer.Length / 2);
            for (int i = 0; i < count; i++)
            {
                float value = stereo[i];
                // NaN passes through Clamp and has no dependable integer value, so it becomes
                // silence; 1 gives 32767 and -1 gives -32767.
                short sample = float.IsNaN(value) ? (short)0 : (short)MathF.Round(Math.Clamp(value, -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), sample);
            }
            _file.Write(_buffer, 0, count * 2);
            Frames += count / 2;
            stereo = stereo[count..];
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _file.Flush();
        _file.Position = 0;
        WriteHeader(Frames * 4);
        _file.Dispose();
    }

    private void WriteHeader(long dataBytes)
    {
        // Capped so that adding the header's bytes below can't overflow the 32-bit size field.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out its own first 8 bytes: 192000 data bytes give 192036.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
        _file.Write(header);
    }
}

using Raylib_cs;
using StackSiege.Platform.Audio;

namespace StackSiege.Desktop.Audio;

/// <summary>
/// Plays the mixer's samples on the machine's sound device through a raylib audio stream. The world renders
/// each frame's samples into a short queue; whenever the device has used up one of the stream's buffers the
/// queue refills it, padding with silence if the game fell behind and dropping the oldest if it ran ahead.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioSink, IDisposable
{
    /// <summary>Frames in one of the stream's buffers: about 21 ms at 48 kHz.</summary>
    public const int BufferFrames = 1024;

    // A quarter of a second (the rate over four): more queued than that means the device stalled, and old sound is no use.
    private const int QueueFraction = 4;

    private readonly AudioStream _stream;
    private readonly float[] _queue;
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _start;
    private int _count;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        _queue = new float[sampleRate / QueueFraction * 2];
    }

    /// <summary>Opens the default sound device, or returns null with the reason when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(int sampleRate, out string? problem)
    {
        // Raylib's own lines about a missing device would be several; the caller says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                problem = "no sound device could be opened";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                problem = "the sound device refused a stereo stream";
                return null;
            }
            Raylib.PlayAudioStream(stream);
            problem = null;
            return new RaylibAudioOutput(stream, sampleRate);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed)
            return;
        foreach (float sample in stereo)
        {
            if (_count == _queue.Length)
            {
                _start = (_start + 1) % _queue.Length;
                _count--;
            }
            _queue[(_start + _count) % _queue.Length] = sample;
            _count++;
        }
        Feed();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    private void Feed()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int take = Math.Min(_count, _chunk.Length);
            for (int i = 0; i < take; i++)
                _chunk[i] = _queue[(_start + i) % _queue.Length];
            Array.Clear(_chunk, take, _chunk.Length - take);
            _start = (_start + take) % _queue.Length;
            _count -= take;
            fixed (float* data = _chunk)
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }
}

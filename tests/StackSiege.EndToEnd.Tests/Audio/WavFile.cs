/*
 * Checks a recording's 44-byte header with xUnit assertions, so a wrong format fails the calling
 * test, then decodes the rest into interleaved samples from which length and peak are computed.
 */
using System.Buffers.Binary;

namespace StackSiege.EndToEnd.Tests.Audio;

/// <summary>A 16-bit PCM stereo recording as the game writes it, read back for its samples.</summary>
internal sealed record WavFile(int SampleRate, short[] Samples)
{
    /// <summary>
    /// Two samples make one stereo frame: 384000 samples at 48000 Hz give 4.0 s.
    /// </summary>
    public double Seconds => Samples.Length / 2.0 / SampleRate;

    /// <summary>
    /// Widened to int first, since Math.Abs on the short -32768 throws; here it gives 32768.
    /// </summary>
    public int Peak => Samples.Length == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));

    public static WavFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal((short)2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The data size must cover everything after the header, so a trailing chunk fails here.
        Assert.Equal(bytes.Length - 44, data);
        var samples = new short[data / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        return new WavFile(rate, samples);
    }
}

namespace StackSiege.Platform.Audio;

/// <summary>Where mixed samples go: a sound device, a file, a test's buffer.</summary>
public interface IAudioSink
{
    /// <summary>Takes the next interleaved stereo samples; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

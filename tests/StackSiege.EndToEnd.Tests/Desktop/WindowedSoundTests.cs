/*
 * Runs the built game once in a real window, for 40 frames, and judges it by its exit code, its
 * error text and the WAV file it was told to write. The recording and the game's data folder share
 * one temporary folder, which Dispose deletes after the test. Where no display is available the
 * test is skipped, not failed.
 */
using StackSiege.Desktop.Window;
using StackSiege.EndToEnd.Tests.Audio;

namespace StackSiege.EndToEnd.Tests.Desktop;

[Collection(WindowedRunCollection.Name)]
public sealed class WindowedSoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-window-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task Without_a_sound_device_the_window_plays_on_says_so_once_and_the_recording_holds_the_sound()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var wav = Path.Combine(_dir, "window.wav");

        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "40", "--offline", "--audio-wav", wav, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var lines = errors.Split('\n');
        // A machine with sound says nothing; one without says it once, and the sound system's own chatter stays away.
        Assert.True(lines.Count(l => l.Contains("Sound is off", StringComparison.Ordinal)) <= 1, errors);
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
        var recording = WavFile.Read(wav);
        Assert.True(recording.Seconds > 0.3, $"{recording.Seconds} s recorded");
        // A file of the right length could still hold silence, so the loudest sample is checked as
        // well.
        Assert.True(recording.Peak > 1000, $"peak {recording.Peak}");
    }
}

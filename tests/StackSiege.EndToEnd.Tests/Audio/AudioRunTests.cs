/*
 * Runs the whole program in process with sound options and judges it by exit code, printed text
 * and the WAV file it leaves. The tests go through Run, which adds the offline flag and a data
 * folder inside a temporary directory; WavFile then decodes the recordings for checks on length
 * and peak. xUnit builds a new instance for each test case, so Dispose removes that case's
 * recordings and data together.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace StackSiege.EndToEnd.Tests.Audio;

/// <summary>The program's sound options, run in this process headless, with the recordings read back.</summary>
[Collection(Commands.SaveCommandCollection.Name)]
public sealed partial class AudioRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The shared arguments go last, so a bare --audio-wav from a caller is followed by --offline
    /// and must still be reported as lacking its value. Runs within one test reuse the same data
    /// folder.
    /// </summary>
    private (int Code, string Output, string Errors) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args, "--offline", "--data-dir", Path.Combine(_dir, "data")], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [GeneratedRegex(@"in (\d+\.\d) s of game time")]
    private static partial Regex GameTime();

    [Fact]
    public void A_headless_autoplay_recording_lasts_the_game_time_the_run_prints_and_never_reaches_full_scale()
    {
        var wav = Path.Combine(_dir, "level.wav");
        var (code, output, errors) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--audio-wav", wav);

        Assert.True(code == 0, errors);
        // Output without the phrase leaves the group empty, and the parse throws.
        var printed = double.Parse(GameTime().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var recording = WavFile.Read(wav);
        Assert.Equal(48000, recording.SampleRate);
        // The figure is rounded to a tenth, and the run ends a frame or two after the win it counts to.
        Assert.InRange(recording.Seconds, printed - 0.06, printed + 0.1);
        // The peak must lie in 8191 to 32766: clearly audible, yet short of clipping at 32767.
        Assert.InRange(recording.Peak, short.MaxValue / 4, short.MaxValue - 1);
    }

    [Fact]
    public void Muted_the_recording_is_silence_of_the_same_length()
    {
        var loud = Path.Combine(_dir, "loud.wav");
        var quiet = Path.Combine(_dir, "quiet.wav");

        Assert.Equal(0, Run("--headless", "--frames", "240", "--seed", "3", "--audio-wav", loud).Code);
        Assert.Equal(0, Run("--headless", "--frames", "240", "--seed", "3", "--audio-wav", quiet, "--mute").Code);

        var heard = WavFile.Read(loud);
        var silent = WavFile.Read(quiet);
        // 240 frames come to 4.0 s, so a headless frame lasts 1/60 s; 0.01 is the tolerance in
        // seconds.
        Assert.Equal(4.0, heard.Seconds, 0.01);
        Assert.Equal(heard.Samples.Length, silent.Samples.Length);
        Assert.True(heard.Peak > 1000, $"the level's start was not heard (peak {heard.Peak})");
        Assert.Equal(0, silent.Peak);
    }

    [Theory]
    [InlineData("--Audio:Music=1.5", "Audio:Music")]
    [InlineData("--Audio:Master=loud", "Audio:Master")]
    [InlineData("--Audio:Effects=-0.1", "Audio:Effects")]
    [InlineData("--audio-wav", "--audio-wav needs a value")]
    public void A_bad_sound_option_prints_the_usage_and_exits_2(string arg, string named)
    {
        var (code, _, errors) = Run("--headless", "--frames", "1", arg);

        Assert.Equal(2, code);
        Assert.Contains(named, errors);
        Assert.Contains("Usage:\n  stacksiege [options]", errors);
        Assert.Contains("--audio-wav <FILE>", errors);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_one_line_and_exit_2()
    {
        // Nothing here creates the folder, and the program must report that rather than make it.
        var (code, _, errors) = Run("--headless", "--frames", "1", "--audio-wav", Path.Combine(_dir, "no-such-folder", "x.wav"));

        Assert.Equal(2, code);
        Assert.Contains("--audio-wav cannot write", errors);
    }
}

/*
 * Checks the audio system inside a harness world, from cues and music down to the samples that
 * reach a sink. Tests install the system with a small bank, attach a sink that keeps what it gets,
 * and step the world, since stepping is what mixes sound. Others ask directly for the gain and pan
 * of a place, or write a WAV file and read its bytes back.
 */
using System.Numerics;
using StackSiege.Platform.Audio;
using StackSiege.Platform.Cameras;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Audio;

public class AudioSystemTests
{
    private sealed class Capture : IAudioSink
    {
        public List<float> Samples { get; } = [];

        /// <summary>
        /// A span cannot be kept in a field, so the samples are copied out before the call returns.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (var s in stereo)
                Samples.Add(s);
        }
    }

    private static SoundBank Bank()
    {
        var bank = new SoundBank();
        bank.Add(new SoundClip("beep", SoundSynth.Render(new SoundRecipe("beep", [new ToneLayer(Waveform.Sine, 440f, 440f, 0.1f, DecayCurve: 0.3f)], 0.8f), bank.SampleRate)));
        return bank;
    }

    [Fact]
    public void Each_frame_mixes_its_real_seconds_and_a_cue_asked_for_sounds_in_that_frame()
    {
        using var h = GameHarness.Create();
        var audio = AudioSystem.Install(h.World, Bank());
        var capture = new Capture();
        audio.AddSink(capture);

        h.Step(30);
        // Each step mixes 800 stereo frames, which is 1600 floats. Silence is written too, so the
        // stream keeps pace with time.
        Assert.Equal(30 * 800 * 2, capture.Samples.Count);
        Assert.All(capture.Samples, s => Assert.Equal(0f, s));

        // The static call names no world, so the harness world is made current around it.
        using (h.World.MakeCurrent())
            Sounds.Play("beep");
        h.Step();
        // Skipping the 30 silent steps leaves just the step after the cue, which must already
        // sound.
        Assert.Contains(capture.Samples.Skip(30 * 1600), s => MathF.Abs(s) > 0.3f);
        Assert.Equal(31 * 800 * 2, capture.Samples.Count);
    }

    [Fact]
    public void A_sound_far_from_where_the_camera_looks_is_quieter_and_one_to_the_right_is_panned_right()
    {
        using var h = GameHarness.Create();
        var camera = h.Spawn<Camera>("Main Camera", c => c.Tag = Camera.MainCameraTag);
        camera.Transform.Position = new Vector3(0, 20, -10);
        // From (0, 20, -10) this direction leads straight to the origin, so the origin is the spot
        // looked at, with full gain and no pan. It has no x part, so +x lies to the camera's
        // right.
        camera.Transform.Forward = Vector3.Normalize(new Vector3(0, -20, 10));
        h.Step();
        var audio = AudioSystem.Install(h.World, Bank());

        audio.Place(Vector3.Zero, out float nearGain, out float nearPan);
        audio.Place(new Vector3(0, 0, 60), out float farGain, out _);
        audio.Place(new Vector3(10, 0, 0), out _, out float rightPan);

        Assert.Equal(1f, nearGain);
        Assert.Equal(0f, nearPan, 3);
        Assert.True(farGain < 0.3f, $"far gain {farGain}");
        Assert.True(rightPan > 0.3f, $"pan {rightPan}");
    }

    [Fact]
    public void An_unknown_cue_is_one_error_line_and_no_sound()
    {
        using var h = GameHarness.Create();
        var audio = AudioSystem.Install(h.World, Bank());
        using (h.World.MakeCurrent())
        {
            Sounds.Play("nothing");
            Sounds.Play("nothing");
        }
        Assert.Equal(0, audio.Mixer.ActiveVoices);
        // Two plays of the same unknown name must log one line between them, so a cue asked for
        // repeatedly does not flood the log.
        Assert.Single(h.Log.Errors, l => l.Contains("No sound named 'nothing'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_holds_every_frame_mixed_as_16_bit_stereo()
    {
        var path = Path.Combine(Path.GetTempPath(), $"stacksiege-{Guid.NewGuid():N}.wav");
        try
        {
            // The recorder is disposed before the file is read, so that the file is complete and
            // closed.
            using (var recorder = new WavRecorder(path, 48000))
            {
                // Two frames, the second beyond full scale on both channels. The 2000 floats below
                // add 1000 frames, making 1002 frames of 4 bytes each.
                recorder.Write([0.5f, -0.5f, 1.5f, -2f]);
                recorder.Write(new float[2000]);
            }
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // Offsets follow the common 44-byte WAV header: channels at 22, rate at 24, bits at 34
            // and data size at 40.
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(1002 * 4, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + 1002 * 4, bytes.Length);
            // 0.5 * 32767 = 16383.5, rounded to 16384. Below, 1.5 and -2 are clamped to 1 and -1
            // first, so the lowest value is -32767 and not -32768.
            Assert.Equal(16384, BitConverter.ToInt16(bytes, 44));
            Assert.Equal(short.MaxValue, BitConverter.ToInt16(bytes, 48));
            Assert.Equal(-short.MaxValue, BitConverter.ToInt16(bytes, 50));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Music_holds_while_the_application_is_paused_and_turns_down_without_the_focus()
    {
        using var h = GameHarness.Create();
        var bank = Bank();
        var loop = new float[bank.SampleRate];
        for (int i = 0; i < loop.Length; i++)
            loop[i] = 0.3f * MathF.Sin(i * 0.05f);
        bank.Add(new MusicTrack("loop", loop, new float[loop.Length]));
        var audio = AudioSystem.Install(h.World, bank);
        var capture = new Capture();
        audio.AddSink(capture);
        audio.PlayMusic("loop");

        // Steps 30 frames and takes the peak of the second half. Clearing first keeps sound from
        // earlier phases out of the result.
        float Level()
        {
            capture.Samples.Clear();
            h.Step(30);
            return capture.Samples.Skip(capture.Samples.Count / 2).Select(MathF.Abs).Max();
        }

        // Each phase gets 60 steps before it is measured, so that fades are over. Stepping goes on
        // during the pause, where the mixer must deliver exact silence.
        h.Step(60);
        float playing = Level();
        h.World.RaisePause(true);
        h.Step(60);
        float paused = Level();
        h.World.RaisePause(false);
        h.Step(60);
        float resumed = Level();
        h.World.RaiseFocus(false);
        h.Step(60);
        float background = Level();

        Assert.True(playing > 0.25f, $"playing {playing}");
        Assert.Equal(0f, paused);
        Assert.Equal(playing, resumed, 2);
        Assert.Equal(playing * AudioSystem.BackgroundDuck, background, 2);
    }
}

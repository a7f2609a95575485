/*
 * Checks the mixer by rendering sound into memory and measuring the samples, with no audio device.
 * Helpers synthesise a short clip, render a number of stereo frames and reduce them to a peak or
 * an RMS level. A mixer keeps its voices, fades and music position between renders, so tests that
 * change a setting first render and drop a stretch, then measure the settled level.
 */
using StackSiege.Platform.Audio;

namespace StackSiege.Platform.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// One steady 220 Hz tone, rendered at the mixer's own rate so that pitch 1 plays it at its
    /// natural length. The default limit of 64 voices keeps the limit per cue out of tests that are
    /// not about it.
    /// </summary>
    private static SoundClip Clip(string name, float peak = 0.9f, float seconds = 0.2f, int maxVoices = 64, Waveform wave = Waveform.Square) =>
        new(name, SoundSynth.Render(new SoundRecipe(name, [new ToneLayer(wave, 220f, 220f, seconds, DecayCurve: 0.2f)], peak), Rate), maxVoices);

    /// <summary>
    /// Samples are interleaved left and right, so a frame takes two floats. Each call goes on from
    /// where the mixer's last render ended.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int frames)
    {
        var samples = new float[frames * 2];
        mixer.Render(samples);
        return samples;
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        return max;
    }

    private static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
            sum += s * s;
        // The lower bound of 1 makes an empty span give 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    [Fact]
    public void Forty_loud_voices_at_once_stay_below_full_scale_and_are_still_loud()
    {
        var mixer = new AudioMixer();
        var clip = Clip("hit");
        // Pans cycle through -1, 0 and 1 while pitches climb from 1 to 1.39, so the voices are not
        // plain copies of each other.
        for (int i = 0; i < 40; i++)
            mixer.Play(clip, 1f, (i % 3) - 1f, 1f + i * 0.01f);

        var samples = Render(mixer, Rate / 5);

        Assert.True(Peak(samples) <= AudioMixer.Ceiling, $"peak {Peak(samples)}");
        // The ceiling alone would also hold for silence or for a mix turned down too far.
        Assert.True(Peak(samples) > 0.8f, $"peak {Peak(samples)}");
    }

    [Fact]
    public void A_cue_over_its_voice_limit_replaces_its_oldest_copy_and_a_full_mixer_its_oldest_effect()
    {
        var mixer = new AudioMixer(voiceCount: 6);
        var limited = Clip("limited", peak: 0.3f, maxVoices: 3, wave: Waveform.Sine);
        var heard = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            mixer.Play(limited);
            heard.AddRange(Render(mixer, 53));
        }
        // The copies that gave way fade out within a few milliseconds, without a click.
        heard.AddRange(Render(mixer, AudioMixer.FadeFrames + 10));
        Assert.Equal(3, mixer.ActiveVoices);
        // Even indexes are the left channel, so this compares neighbouring frames of one channel.
        // The chunks were joined into one stream, so jumps at their edges count too.
        for (int i = 2; i < heard.Count; i += 2)
            Assert.True(MathF.Abs(heard[i] - heard[i - 2]) < 0.1f, $"a jump of {heard[i] - heard[i - 2]} at frame {i / 2}");

        // This clip may have 64 voices, so here the mixer's own 6 are the limit: 3 are taken, and
        // ten more plays still leave 6.
        var other = Clip("other");
        for (int i = 0; i < 10; i++)
            mixer.Play(other);
        Assert.Equal(6, mixer.ActiveVoices);
    }

    [Fact]
    public void Pitch_shortens_a_clip_pan_moves_it_across_and_muting_silences_it()
    {
        var clip = Clip("tone", seconds: 0.1f);
        // Gives the last frame that is not silent in either channel; halving the sample index
        // turns it into a frame. The render lasts twice as long as the clip, so its end at pitch 1
        // is inside.
        int Length(float pitch)
        {
            var mixer = new AudioMixer();
            mixer.Play(clip, pitch: pitch);
            var s = Render(mixer, Rate / 5);
            int last = 0;
            for (int i = 0; i < s.Length; i++)
                if (s[i] != 0f)
                    last = i / 2;
            return last;
        }
        int normal = Length(1f), doubled = Length(2f);
        Assert.InRange(doubled, normal / 2 - 10, normal / 2 + 10);

        var left = new AudioMixer();
        left.Play(clip, pan: -1f);
        var stereo = Render(left, 2000);
        float leftPeak = 0f, rightPeak = 0f;
        for (int i = 0; i < stereo.Length; i += 2)
        {
            leftPeak = MathF.Max(leftPeak, MathF.Abs(stereo[i]));
            rightPeak = MathF.Max(rightPeak, MathF.Abs(stereo[i + 1]));
        }
        Assert.True(leftPeak > 0.5f);
        Assert.Equal(0f, rightPeak);

        var muted = new AudioMixer { Muted = true };
        muted.Play(clip);
        // Music is started as well as an effect, so muting has to silence both paths.
        muted.PlayMusic(new MusicTrack("t", [0.5f, -0.5f], [0.5f, -0.5f]));
        Assert.All(Render(muted, 4800), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_fight_layer_rises_when_asked_for_and_falls_when_let_go()
    {
        var calm = new float[Rate];
        var tense = new float[Rate];
        for (int i = 0; i < Rate; i++)
        {
            calm[i] = 0.05f * MathF.Sin(i * 0.05f);
            tense[i] = 0.3f * MathF.Sin(i * 0.3f);
        }
        var mixer = new AudioMixer();
        mixer.PlayMusic(new MusicTrack("loop", calm, tense));
        Render(mixer, Rate);
        float before = Rms(Render(mixer, Rate / 2));

        mixer.FightLayer = true;
        Render(mixer, Rate * 2);
        float during = Rms(Render(mixer, Rate / 2));

        mixer.FightLayer = false;
        Render(mixer, Rate * 2);
        float after = Rms(Render(mixer, Rate / 2));

        // The tense wave has six times the calm one's amplitude (0.3 against 0.05), so a factor of
        // three leaves room for how the layers are mixed.
        Assert.True(during > before * 3f, $"before {before}, during {during}");
        Assert.InRange(after, before * 0.9f, before * 1.1f);
    }

    [Fact]
    public void Held_music_fades_out_and_goes_on_from_where_it_stopped()
    {
        var loop = new float[Rate];
        // A constant wave has the same level everywhere in the loop, so the peak shows only the
        // music's gain.
        Array.Fill(loop, 0.2f);
        var mixer = new AudioMixer();
        mixer.PlayMusic(new MusicTrack("loop", loop, new float[Rate]));
        Render(mixer, Rate);

        mixer.MusicHeld = true;
        // One second is dropped so that the fade is over before exact silence is asked for.
        Render(mixer, Rate);
        Assert.Equal(0f, Peak(Render(mixer, 1000)));

        mixer.MusicHeld = false;
        Render(mixer, Rate);
        Assert.True(Peak(Render(mixer, 1000)) > 0.15f);
    }

    [Fact]
    public void A_recipe_renders_the_same_samples_every_time()
    {
        var recipe = new SoundRecipe("crunch", [new ToneLayer(Waveform.Noise, 3000f, 800f, 0.1f, LowPassHz: 2000f), new ToneLayer(Waveform.Sine, 300f, 90f, 0.2f)]);
        // Samples are compared one by one. The noise layer is the part that could vary, so it has
        // to come from a repeatable sequence.
        Assert.Equal(SoundSynth.Render(recipe, Rate), SoundSynth.Render(recipe, Rate));
    }
}

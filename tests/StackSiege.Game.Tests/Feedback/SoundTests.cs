/*
 * Plays small fields headless and measures the samples the mixer hands to a sink, so that sound is
 * judged by level, onset and pitch. Listen installs the shared bank in a field's world and
 * attaches a Recording; a test then steps the field, cuts a window out of the recording and
 * reduces it with Peak, Rms or Crossings. Positions are counts of interleaved stereo floats, so
 * the count taken before a step marks where that step's sound begins. The sink has to be attached
 * before the steps that are to be heard.
 */
using System.Numerics;
using System.Reflection;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Game.Feedback;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Construction;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Tests.Feedback;

/// <summary>The game's bank, rendered once for the sound tests.</summary>
public sealed class GameBankFixture
{
    public SoundBank Bank { get; } = GameSoundBank.Render();
}

/// <summary>
/// What the game sounds like, read from the mixer's samples as a recording would hold them: each test gives
/// a field's world the game's sound and a sink that keeps every frame's samples.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class SoundTests(GameBankFixture fixture) : IClassFixture<GameBankFixture>
{
    /// <summary>
    /// Floats in one 60 Hz frame, two per stereo pair. At a rate of 48000, for example, that would
    /// be 800 pairs, so 1600 floats.
    /// </summary>
    private const int FrameSamples = AudioMixer.DefaultSampleRate / 60 * 2;

    private sealed class Recording : IAudioSink
    {
        public List<float> Samples { get; } = new(1 << 20);

        /// <summary>The samples mixed from <paramref name="start"/> (a count of samples) on, <paramref name="seconds"/> long.</summary>
        public float[] From(int start, float seconds) =>
            Samples.Skip(start).Take((int)(seconds * AudioMixer.DefaultSampleRate) * 2).ToArray();

        /// <summary>
        /// The span cannot be kept in a field, so its values are copied into the list before the
        /// call returns.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (var s in stereo)
                Samples.Add(s);
        }
    }

    private Recording Listen(PlayField field, out AudioSystem audio)
    {
        audio = AudioSystem.Install(field.World, fixture.Bank);
        var recording = new Recording();
        audio.AddSink(recording);
        return recording;
    }

    /// <summary>
    /// An empty window gives 0 instead of making Max throw, so it reads as silence.
    /// </summary>
    private static float Peak(IEnumerable<float> samples) => samples.Select(MathF.Abs).DefaultIfEmpty(0f).Max();

    /// <summary>
    /// Squares are summed as doubles to keep precision over long windows, and the divisor is at
    /// least 1, so an empty window gives 0 rather than NaN.
    /// </summary>
    private static float Rms(IReadOnlyCollection<float> samples) => (float)Math.Sqrt(samples.Sum(s => (double)s * s) / Math.Max(1, samples.Count));

    // The left channel's sign changes: proportional to pitch for one sound played at different rates.
    private static int Crossings(float[] stereo)
    {
        int count = 0;
        for (int i = 2; i < stereo.Length; i += 2)
        {
            // Zero counts as positive. Left samples 0.1, -0.2, 0, 0.3 give two crossings: down to
            // -0.2 and back up to 0.
            if ((stereo[i] >= 0f) != (stereo[i - 2] >= 0f))
                count++;
        }
        return count;
    }

    [Fact]
    public void Every_sound_the_game_names_is_in_the_bank_audible_distinct_and_below_the_ceiling()
    {
        // Reflection collects the public constants, so a sound name added to GameSounds is tested
        // without touching this list. The cast requires each of those constants to be a string.
        var names = typeof(GameSounds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        var clips = new List<float[]>();
        foreach (var name in names)
        {
            // Names under "Music." are looked up as tracks with a calm and a tense layer; the
            // victory sting shares the prefix but is held as a clip, so it takes the clip path
            // below.
            if (name.StartsWith("Music.", StringComparison.Ordinal) && name != GameSounds.VictorySting)
            {
                var track = fixture.Bank.Track(name);
                Assert.True(track is not null, $"no track {name}");
                Assert.True(Rms(track.Calm) > 0.02f && Rms(track.Tense) > 0.02f, $"track {name} is too quiet");
                continue;
            }
            var clip = fixture.Bank.Clip(name);
            Assert.True(clip is not null, $"no sound {name}");
            Assert.InRange(Peak(clip.Samples), 0.2f, AudioMixer.Ceiling);
            // Only clips accepted earlier are in the list, so each pair is compared once and a
            // clip is never compared with itself.
            Assert.DoesNotContain(clips, other => other.AsSpan().SequenceEqual(clip.Samples));
            clips.Add(clip.Samples);
        }
        Assert.Equal(3, Enumerable.Range(1, 20).Select(GameSounds.TrackForLevel).Distinct().Count());
        // Made again, the bank is the same to the sample.
        var again = GameSoundBank.Render();
        Assert.All(fixture.Bank.Clips, c => Assert.Equal(c.Samples, again.Clip(c.Name)!.Samples));
    }

    [Fact]
    public void Each_landed_strike_sounds_in_the_frame_it_lands_and_not_before()
    {
        using var field = PlayField.Create();
        var recording = Listen(field, out _);
        var source = field.AddSource(new Vector3(0f, 0f, 1f));
        int seenHealth = source.health, firstLanding = -1, landings = 0;

        for (int frame = 0; frame < 180 && source.health > 0; frame++)
        {
            int before = recording.Samples.Count;
            field.Step();
            // A change in health is what marks a landed strike; frames without one are skipped
            // here, and their silence before the first landing is checked at the end.
            if (source.health == seenHealth)
                continue;
            seenHealth = source.health;
            landings++;
            if (firstLanding < 0)
                firstLanding = before;
            var thisFrame = recording.Samples.Skip(before).ToArray();
            // The frame may be one stereo pair longer or shorter than nominal.
            Assert.InRange(thisFrame.Length, FrameSamples - 2, FrameSamples + 2);
            Assert.True(Peak(thisFrame) > 0.1f, $"strike {landings} made no sound in its frame (peak {Peak(thisFrame)})");
        }

        // This comes before the silence check because without a landing firstLanding would still
        // be -1, and Take would then yield nothing and pass as silent.
        Assert.Equal(3, landings);
        Assert.Equal(0f, Peak(recording.Samples.Take(firstLanding)));
    }

    [Fact]
    public void Pickups_in_a_row_climb_in_pitch_and_after_a_pause_start_again_at_the_base()
    {
        using var field = PlayField.Create();
        var recording = Listen(field, out _);
        var pieces = Enumerable.Range(0, 5).Select(_ => field.LandedPiece(Source.SourceType.Wood, 0.5f)).ToList();
        field.Step(10);

        // Takes one piece and returns the crossings in the first 0.06 s of its sound. The span is
        // the same for each pickup, so a higher count means a higher pitch.
        int Pickup(CollectableResource piece)
        {
            int start = recording.Samples.Count;
            field.Pickup(piece);
            field.Step(12);
            // The sound starts in the frame the piece is taken: one of the two stepped by Pickup.
            var heard = recording.From(start, 0.2f);
            // Clearing the lowest bit moves the onset back to a left sample, so index 7 becomes 6
            // and the slice keeps its channel order. A miss, -1, becomes -2 and still fails the
            // check below.
            int onset = Array.FindIndex(heard, s => s != 0f) & ~1;
            Assert.True(onset >= 0, "the pickup made no sound");
            return Crossings(heard[onset..(onset + (int)(0.06f * AudioMixer.DefaultSampleRate) * 2)]);
        }

        // ToList runs the four pickups once and in order; a lazy query would play them again on
        // each enumeration.
        var climb = pieces.Take(4).Select(Pickup).ToList();
        for (int i = 1; i < climb.Count; i++)
            Assert.True(climb[i] > climb[i - 1], $"pickup {i + 1} was not higher: {string.Join(", ", climb)}");

        // Half a second more than the pause that resets the climb, so the fifth pickup falls
        // clearly outside it.
        field.StepSeconds(PickupPitch.PauseSeconds + 0.5f);
        int afterPause = Pickup(pieces[4]);
        Assert.InRange(afterPause, climb[0] * 0.9, climb[0] * 1.1);
        Assert.Equal(5, field.Stack.collectedResources.Count);
    }

    [Fact]
    public void The_fight_layer_rises_when_the_boss_fight_starts_and_falls_after_the_boss_falls()
    {
        using var field = PlayField.Create(f => f.AddLevelEnd(PlayField.BossPosition + new Vector3(0f, 0f, 12f)));
        field.AddRoster();
        var boss = field.AddBoss(health: 60f, damage: 0f);
        field.AddBossArea(PlayField.BossPosition - new Vector3(0f, 0f, 15f));
        var recording = Listen(field, out var audio);
        // With the effects muted, the levels measured below come from the music alone and not from
        // blows.
        audio.EffectsLevel = 0f;
        audio.PlayMusic(GameSounds.MeadowTrack);
        field.Step(90);
        // Measures the last 30 frames, which at 60 a second are the half second asked for. The
        // later fight and after levels use the same window, so the three can be compared.
        float calm = Rms(recording.From(recording.Samples.Count - FrameSamples * 30, 0.5f));

        // Starts four units short of the boss area's centre and walks in, so the fight begins by
        // entering the area as it does in play.
        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 19f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        field.Steer(0f, 0f).Step(120);
        var health = PlayField.HealthOf(boss);
        // The boss has to be alive still, or the level taken next would not be that of a running
        // fight.
        Assert.False(health.isDead);
        float fight = Rms(recording.From(recording.Samples.Count - FrameSamples * 30, 0.5f));

        Assert.True(field.RunUntil(() => health.isDead, 600));
        // The fanfare after the fall is on the music's level too; past it, the calm layer plays alone again.
        field.StepSeconds(5f);
        float after = Rms(recording.From(recording.Samples.Count - FrameSamples * 30, 0.5f));

        Assert.True(fight > calm * 1.4f, $"calm {calm}, fight {fight}");
        Assert.True(after < fight * 0.8f, $"fight {fight}, after {after}");
        Assert.True(Peak(recording.Samples) < 1f);
    }

    [Fact]
    public void A_windmill_burst_is_spread_in_time_and_stays_below_full_scale()
    {
        using var field = ConstructionField.Create(f => SaveSystem.SetWindmill(true), placeAway: false);
        var recording = Listen(field.Play, out _);
        field.PlacePlayer(ConstructionField.Away);
        field.Play.Step(10);
        // Drops what was heard while settling, so the indices below count from the moment the
        // burst is made due.
        recording.Samples.Clear();
        // Setting the timer to its full interval makes the burst due at once instead of after a
        // real wait.
        field.Windmill.timePassed = field.Windmill.goldEarnTime;
        field.Play.Step(60);

        var samples = recording.Samples.ToArray();
        // Halving turns an index of floats into one of stereo pairs, which the sample rate then
        // converts to seconds.
        int first = Array.FindIndex(samples, s => MathF.Abs(s) > 0.01f) / 2;
        int last = Array.FindLastIndex(samples, s => MathF.Abs(s) > 0.01f) / 2;
        float heardSeconds = (last - first) / (float)AudioMixer.DefaultSampleRate;
        float coinSeconds = fixture.Bank.Clip(GameSounds.WindmillCoin)!.Samples.Length / (float)AudioMixer.DefaultSampleRate;

        Assert.True(first >= 0, "the burst made no sound");
        // Coins all started together would last about as long as one clip; the extra 0.1 s shows
        // that their starts are staggered.
        Assert.True(heardSeconds > coinSeconds + 0.1f, $"the burst lasted {heardSeconds} s, one coin {coinSeconds} s");
        Assert.True(Peak(samples) < 1f);
    }

    [Fact]
    public void Twenty_swordsmen_at_the_boss_are_loud_and_never_reach_full_scale()
    {
        using var field = PlayField.Create();
        var roster = field.AddRoster();
        // The health is far more than the soldiers can take off in eight seconds, so the fight
        // stays at full strength for the whole recording.
        var boss = field.AddBoss(health: 100000f, damage: 5f, strikeClip: 0.5f);
        field.AddBossArea(PlayField.BossPosition - new Vector3(0f, 0f, 15f));
        for (int i = 0; i < 20; i++)
            field.AddSoldier(roster, SoldierManager.SoldierType.Swordsman, new Vector3(i % 5 - 2f, 0f, -2f - i / 5), strikeClip: 0.3f);
        var recording = Listen(field, out _);
        field.Step();

        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 19f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        field.Steer(0f, 0f).StepSeconds(8f);

        // More than 400 points must be gone, which proves that the peaks below were taken from a
        // real crowd of strikes.
        Assert.True(PlayField.HealthOf(boss).currentHealthPoints < 100000f - 20 * 20f, "the soldiers never struck much");
        float peak = Peak(recording.Samples);
        Assert.True(peak < 1f, $"peak {peak}");
        Assert.True(peak > 0.5f, $"peak {peak}");
    }

    [Fact]
    public void Alone_at_the_boss_the_player_is_heard_hit_falling_and_getting_up_each_in_its_frame()
    {
        // Only the player's own three sounds are audible, so what is heard in a frame is theirs.
        string[] heard = [GameSounds.HitPlayer, GameSounds.PlayerFalls, GameSounds.PlayerGetsUp];
        var bank = new SoundBank();
        // The other clips become silence of the same length with the same voices, pitch spread and
        // bus, so each name still resolves and only the samples differ.
        foreach (var clip in fixture.Bank.Clips)
            bank.Add(heard.Contains(clip.Name) ? clip : new SoundClip(clip.Name, new float[clip.Samples.Length], clip.MaxVoices, clip.PitchSpread, clip.Bus));
        using var field = PlayField.Create();
        field.AddRoster();
        field.AddBoss(damage: 50f);
        field.AddBossArea(PlayField.BossPosition - new Vector3(0f, 0f, 10f));
        var audio = AudioSystem.Install(field.World, bank);
        var recording = new Recording();
        audio.AddSink(recording);
        field.Step();

        // Steps until the condition turns true and returns the peak of that very frame. The
        // condition must be false on entry, otherwise it throws, and it has 600 frames to come
        // true.
        float FrameAfter(Func<bool> happens)
        {
            int frames = 0;
            while (!happens())
            {
                int before = recording.Samples.Count;
                field.Step();
                if (happens())
                    return Peak(recording.Samples.Skip(before));
                Assert.True(++frames < 600, "it never happened");
            }
            throw new InvalidOperationException("it had happened already");
        }

        field.PlacePlayer(PlayField.BossPosition - new Vector3(0f, 0f, 14f)).Steer(0f, 1f);
        Assert.True(field.RunUntil(() => field.Fight.isFightingBoss, 60));
        field.Steer(0f, 0f);
        // Nothing may have sounded on the way in, so the first peak measured below belongs to the
        // hit.
        Assert.Equal(0f, Peak(recording.Samples));
        Assert.True(FrameAfter(() => field.Health.currentHealthPoints < field.Health.maxHealthPoints) > 0.1f, "the hit was not heard");
        Assert.True(FrameAfter(() => field.Health.isDead) > 0.1f, "the fall was not heard");
        // The player must still be down after these 120 frames, because FrameAfter throws if its
        // condition already holds.
        field.Step(120);
        Assert.True(FrameAfter(() => !field.Health.isDead) > 0.1f, "getting up was not heard");
    }
}

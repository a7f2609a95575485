namespace StackSiege.Platform.Audio;

/// <summary>Every effect and music track of a run, rendered once at start-up and looked up by name.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MusicTrack> _tracks = new(StringComparer.Ordinal);

    public SoundBank(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public IReadOnlyCollection<SoundClip> Clips => _clips.Values;

    public IReadOnlyCollection<MusicTrack> Tracks => _tracks.Values;

    /// <summary>A bank with every cue and score rendered at <paramref name="sampleRate"/>.</summary>
    public static SoundBank Render(IEnumerable<SoundCue> cues, IEnumerable<MusicScore> scores, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(cues);
        ArgumentNullException.ThrowIfNull(scores);
        var cueList = cues.ToArray();
        var scoreList = scores.ToArray();
        var clips = new SoundClip[cueList.Length];
        var tracks = new MusicTrack[scoreList.Length];
        // Each sound depends on its recipe alone, so rendering them side by side changes no sample.
        Parallel.For(0, cueList.Length + scoreList.Length, i =>
        {
            if (i < cueList.Length)
            {
                var cue = cueList[i];
                clips[i] = new SoundClip(cue.Name, SoundSynth.Render(cue.Recipe, sampleRate), cue.MaxVoices, cue.PitchSpread, cue.Bus);
            }
            else
            {
                tracks[i - cueList.Length] = MusicTrack.Render(scoreList[i - cueList.Length], sampleRate);
            }
        });
        var bank = new SoundBank(sampleRate);
        foreach (var clip in clips)
            bank.Add(clip);
        foreach (var track in tracks)
            bank.Add(track);
        return bank;
    }

    public void Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_clips.TryAdd(clip.Name, clip))
            throw new ArgumentException($"The bank already holds a sound named '{clip.Name}'.", nameof(clip));
    }

    public void Add(MusicTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!_tracks.TryAdd(track.Name, track))
            throw new ArgumentException($"The bank already holds a track named '{track.Name}'.", nameof(track));
    }

    public SoundClip? Clip(string name) => _clips.GetValueOrDefault(name);

    public MusicTrack? Track(string name) => _tracks.GetValueOrDefault(name);
}

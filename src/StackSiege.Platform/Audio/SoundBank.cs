namespace StackSiege.Platform.Audio;

/// <summary>
/// Every effect and music track of a run, looked up by name. The effects are rendered when the bank is made; a
/// track is rendered the first time it is asked for (a level's start), so a run pays at start-up only for the
/// short effects and holds in memory only the tracks it has played.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<MusicTrack>> _tracks = new(StringComparer.Ordinal);

    public SoundBank(int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public IReadOnlyCollection<SoundClip> Clips => _clips.Values;

    public IReadOnlyCollection<string> TrackNames => _tracks.Keys;

    /// <summary>A bank with every cue rendered at <paramref name="sampleRate"/> and every score ready to render.</summary>
    public static SoundBank Render(IEnumerable<SoundCue> cues, IEnumerable<MusicScore> scores, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(cues);
        ArgumentNullException.ThrowIfNull(scores);
        var cueList = cues.ToArray();
        var clips = new SoundClip[cueList.Length];
        // Each sound depends on its recipe alone, so rendering them side by side changes no sample.
        Parallel.For(0, cueList.Length, i =>
        {
            var cue = cueList[i];
            clips[i] = new SoundClip(cue.Name, SoundSynth.Render(cue.Recipe, sampleRate), cue.MaxVoices, cue.PitchSpread, cue.Bus);
        });
        var bank = new SoundBank(sampleRate);
        foreach (var clip in clips)
            bank.Add(clip);
        foreach (var score in scores)
            bank.Add(score);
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
        AddTrack(track.Name, new Lazy<MusicTrack>(track));
    }

    /// <summary>Adds a score, rendered when its track is first asked for.</summary>
    public void Add(MusicScore score)
    {
        ArgumentNullException.ThrowIfNull(score);
        AddTrack(score.Name, new Lazy<MusicTrack>(() => MusicTrack.Render(score, SampleRate), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    public SoundClip? Clip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>The track of that name, rendered now if it has not been yet; null when there is none.</summary>
    public MusicTrack? Track(string name) => _tracks.TryGetValue(name, out var track) ? track.Value : null;

    private void AddTrack(string name, Lazy<MusicTrack> track)
    {
        if (!_tracks.TryAdd(name, track))
            throw new ArgumentException($"The bank already holds a track named '{name}'.", nameof(name));
    }
}

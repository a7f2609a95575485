using System.Runtime.CompilerServices;

namespace StackSiege.Platform.Animation;

/// <summary>
/// Named parameters (bool, float, int, trigger) that behaviours write and looks read, a playback speed,
/// and the clip state a renderer poses from.
/// <para>
/// Parameters come into being on their first write; reading one that was never written gives false or 0.
/// Writing a parameter with another kind than its first write logs one warning and changes nothing.
/// </para>
/// <para>
/// Clip rule, once per frame after the behaviours ran: a set trigger that has a binding starts that clip
/// from 0 and is consumed (cleared) at that moment; the clip then plays once, to its length. Otherwise the
/// first binding whose bool is true keeps its clip looping. With neither, no clip plays. A trigger without a
/// binding stays set until it is reset, as in the familiar engines; <see cref="GetTriggerCount"/> counts
/// every set, so looks and tests can see strikes even after a trigger was consumed.
/// </para>
/// Scene data: <c>speed</c>, <c>clips</c>, <c>bindings</c>, <c>enabled</c>.
/// </summary>
public sealed class Animator : Component, IChangeSource
{
    private float speed = 1f;
    private bool enabled = true;
    private List<AnimationClip> clips = new();
    private List<AnimatorBinding> bindings = new();

    // Runtime state: a copy of a live animator starts fresh, like a newly loaded one.
    [NonSerialized] private Dictionary<string, int>? _index;
    [NonSerialized] private Parameter[] _parameters = [];
    [NonSerialized] private int _parameterCount;
    [NonSerialized] private AnimationClip? _clip;
    [NonSerialized] private bool _clipPlaysOnce;
    [NonSerialized] private float _clipTime;
    [NonSerialized] private float _clipStartTime;
    [NonSerialized] private bool _inPlaybackMode;
    [NonSerialized] private bool _playbackStopped;
    // Names asked for, by the string object: a direct-mapped table, so each lookup is one probe.
    private const int RecentSize = 32;
    [NonSerialized] private readonly string?[] _recentNames = new string?[RecentSize];
    [NonSerialized] private readonly int[] _recentSlots = new int[RecentSize];
    // Each binding's parameter slot, by position in the bindings, for the name it was found by; a name not
    // found is asked again only once a parameter has been added.
    [NonSerialized] private string?[] _bindingNames = [];
    [NonSerialized] private int[] _bindingSlots = [];
    [NonSerialized] private int[] _bindingCounts = [];
    // Parameter writes, counted: while none comes and the clip stays, the clip rule finds what it found last frame.
    [NonSerialized] private int _changes;
    [NonSerialized] private int _ruledChanges = -1;
    [NonSerialized] private AnimationClip? _ruledClip;
    [NonSerialized] private bool _ruledOnce;
    [NonSerialized] private int _ruledBindings;
    [NonSerialized] private int _ruledClips;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    private struct Parameter
    {
        public string Name;
        public AnimatorParameterType Type;
        public float Value;
        public int IntValue;
        public int SetCount;
        public bool MismatchReported;
    }

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Playback speed: clip time advances by frame time × speed. 0 holds the pose; negative plays back to the start.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The playback speed must be a finite number.");
            if (speed == value)
                return;
            speed = value;
            Changed();
        }
    }

    /// <summary>The model's clips, from scene data.</summary>
    public List<AnimationClip> Clips
    {
        get => clips;
        set
        {
            clips = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    public List<AnimatorBinding> Bindings
    {
        get => bindings;
        set
        {
            bindings = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    /// <summary>
    /// Goes up on every parameter write that changes what a getter returns (a set bool or trigger always counts, as
    /// it counts a set), and on changes of the speed, the clips, the bindings or the playback mode.
    /// </summary>
    public int ChangeCount => _changes;

    private void Changed()
    {
        _changes++;
        WakeWatchers();
    }

    /// <summary>The clip being played, or null when the model stands in its rest pose.</summary>
    public AnimationClip? CurrentClip => _clip;

    /// <summary>Seconds into <see cref="CurrentClip"/>, already scaled by <see cref="Speed"/> (wrapped for looping clips).</summary>
    public float ClipTime => _clipTime;

    /// <summary>Game time (scaled seconds since start) at which the current clip began.</summary>
    public float ClipStartTime => _clipStartTime;

    /// <summary>Fraction of the current clip played, 0..1; 0 without a clip or for a clip of length 0.</summary>
    public float NormalizedTime => _clip is { Length: > 0f } c ? Mathf.Clamp01(_clipTime / c.Length) : 0f;

    /// <summary>True while the current clip plays once (started by a trigger) rather than looping for a bool.</summary>
    public bool IsPlayingOnce => _clip is not null && _clipPlaysOnce;

    /// <summary>
    /// Recorded-playback mode: clip time stands still, so the pose holds, until <see cref="StopPlayback"/>.
    /// </summary>
    public bool IsInPlaybackMode => _inPlaybackMode;

    /// <summary>True once <see cref="StopPlayback"/> has been called, until the next <see cref="StartPlayback"/>.</summary>
    public bool IsPlaybackStopped => _playbackStopped;

    /// <summary>Holds the pose where it is (recorded-playback mode).</summary>
    public void StartPlayback()
    {
        if (!_inPlaybackMode)
            Changed();
        _inPlaybackMode = true;
        _playbackStopped = false;
    }

    /// <summary>
    /// Leaves recorded-playback mode; live animation goes on from the parameters. It does not freeze the
    /// model: game code calls it on every frame of normal play, and the familiar engines leave live animation
    /// untouched too.
    /// </summary>
    public void StopPlayback()
    {
        if (_inPlaybackMode || !_playbackStopped)
            Changed();
        _inPlaybackMode = false;
        _playbackStopped = true;
    }

    public bool GetBool(string name) => TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Bool && _parameters[i].Value != 0f;

    public void SetBool(string name, bool value)
    {
        int i = Slot(name, AnimatorParameterType.Bool);
        if (i < 0)
            return;
        float now = value ? 1f : 0f;
        if (value || _parameters[i].Value != now)
            Changed();
        _parameters[i].Value = now;
        if (value)
            _parameters[i].SetCount++;
    }

    /// <summary>
    /// How many times the bool has been set to true, also while it already was (never lowered). Fighters raise
    /// their attack bool once per strike, so looks can swing once per write.
    /// </summary>
    public int GetBoolSetCount(string name) =>
        TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Bool ? _parameters[i].SetCount : 0;

    public float GetFloat(string name) => TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Float ? _parameters[i].Value : 0f;

    public void SetFloat(string name, float value)
    {
        int i = Slot(name, AnimatorParameterType.Float);
        if (i >= 0 && BitConverter.SingleToInt32Bits(_parameters[i].Value) != BitConverter.SingleToInt32Bits(value))
        {
            _parameters[i].Value = value;
            Changed();
        }
    }

    public int GetInteger(string name) => TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Int ? _parameters[i].IntValue : 0;

    public void SetInteger(string name, int value)
    {
        int i = Slot(name, AnimatorParameterType.Int);
        if (i >= 0 && _parameters[i].IntValue != value)
        {
            _parameters[i].IntValue = value;
            Changed();
        }
    }

    /// <summary>True while the trigger is set: from <see cref="SetTrigger"/> until reset or consumed by its clip starting.</summary>
    public bool GetTrigger(string name) => TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Trigger && _parameters[i].Value != 0f;

    public void SetTrigger(string name)
    {
        int i = Slot(name, AnimatorParameterType.Trigger);
        if (i < 0)
            return;
        _parameters[i].Value = 1f;
        _parameters[i].SetCount++;
        Changed();
    }

    public void ResetTrigger(string name)
    {
        int i = Slot(name, AnimatorParameterType.Trigger);
        if (i >= 0 && _parameters[i].Value != 0f)
        {
            _parameters[i].Value = 0f;
            Changed();
        }
    }

    /// <summary>How many times the trigger has been set on this animator (never lowered by consuming or resetting).</summary>
    public int GetTriggerCount(string name) =>
        TryFind(name, out var i) && _parameters[i].Type == AnimatorParameterType.Trigger ? _parameters[i].SetCount : 0;

    /// <summary>Whether a parameter of that name has been written, and its kind.</summary>
    public bool TryGetParameterType(string name, out AnimatorParameterType type)
    {
        if (TryFind(name, out var i))
        {
            type = _parameters[i].Type;
            return true;
        }
        type = default;
        return false;
    }

    /// <summary>The clip of that name in <see cref="Clips"/>, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip is not null && string.Equals(clip.Name, name, StringComparison.Ordinal))
                return clip;
        }
        return null;
    }

    protected internal override void OnAttached()
    {
        // A binding to a clip the scene forgot would otherwise do nothing, silently, forever.
        for (int i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (binding is not null && FindClip(binding.Clip) is null)
                Debug.LogError($"Animator on '{Name}': the binding of '{binding.Parameter}' names the clip '{binding.Clip}', which is not among its clips.");
        }
    }

    protected internal override void OnActivated() => AnimatorSystem.Of(World).Add(this);

    protected internal override void OnDeactivated() => AnimatorSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<AnimatorSystem>()?.Remove(this);

    /// <summary>One frame of clip time and the clip rule; called by <see cref="AnimatorSystem"/>.</summary>
    internal void Advance(float deltaTime, float now)
    {
        if (!enabled || _inPlaybackMode)
            return;

        if (_clip is not null)
        {
            _clipTime += deltaTime * speed;
            if (_clipTime < 0f)
                _clipTime = 0f;
            float length = _clip.Length;
            if (_clipPlaysOnce)
            {
                if (_clipTime >= length)
                    _clip = null;
            }
            else if (length > 0f && _clipTime >= length)
            {
                _clipTime %= length;
            }
        }

        if (_changes == _ruledChanges && ReferenceEquals(_clip, _ruledClip) && _clipPlaysOnce == _ruledOnce
            && bindings.Count == _ruledBindings && clips.Count == _ruledClips)
            return;
        ApplyClipRule(now);
        _ruledChanges = _changes;
        _ruledClip = _clip;
        _ruledOnce = _clipPlaysOnce;
        _ruledBindings = bindings.Count;
        _ruledClips = clips.Count;
    }

    // A trigger bound to a clip starts it once; else the first set bool's clip loops; else the rest pose.
    private void ApplyClipRule(float now)
    {
        for (int b = 0; b < bindings.Count; b++)
        {
            var binding = bindings[b];
            if (binding is null || !BindingSlot(b, binding.Parameter, out var p))
                continue;
            ref var parameter = ref _parameters[p];
            if (parameter.Type != AnimatorParameterType.Trigger || parameter.Value == 0f)
                continue;
            var clip = FindClip(binding.Clip);
            if (clip is null)
                continue;
            parameter.Value = 0f;
            Changed();
            Begin(clip, once: true, now);
            return;
        }

        if (_clip is not null && _clipPlaysOnce)
            return;

        for (int b = 0; b < bindings.Count; b++)
        {
            var binding = bindings[b];
            if (binding is null || !BindingSlot(b, binding.Parameter, out var p))
                continue;
            if (_parameters[p].Type != AnimatorParameterType.Bool || _parameters[p].Value == 0f)
                continue;
            var clip = FindClip(binding.Clip);
            if (clip is null)
                continue;
            if (!ReferenceEquals(clip, _clip))
                Begin(clip, once: false, now);
            return;
        }

        _clip = null;
    }

    private void Begin(AnimationClip clip, bool once, float now)
    {
        _clip = clip;
        _clipPlaysOnce = once;
        _clipTime = 0f;
        _clipStartTime = now;
    }

    private bool BindingSlot(int b, string name, out int index)
    {
        if (_bindingSlots.Length != bindings.Count)
        {
            _bindingNames = new string?[bindings.Count];
            _bindingSlots = new int[bindings.Count];
            _bindingCounts = new int[bindings.Count];
        }
        if (ReferenceEquals(_bindingNames[b], name) && (_bindingSlots[b] >= 0 || _bindingCounts[b] == _parameterCount))
        {
            index = _bindingSlots[b];
            return index >= 0;
        }
        bool found = TryFind(name, out index);
        _bindingNames[b] = name;
        _bindingSlots[b] = found ? index : -1;
        _bindingCounts[b] = _parameterCount;
        return found;
    }

    private bool TryFind(string name, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_index is null)
        {
            index = -1;
            return false;
        }
        // Behaviours and rigs ask by the same few name strings every frame; a parameter never moves once added.
        // A name asked for but never set is remembered too (slot -1), until a parameter is added.
        int probe = RuntimeHelpers.GetHashCode(name) & (RecentSize - 1);
        if (ReferenceEquals(_recentNames[probe], name))
        {
            index = _recentSlots[probe];
            return index >= 0;
        }
        if (!_index.TryGetValue(name, out index))
            index = -1;
        _recentNames[probe] = name;
        _recentSlots[probe] = index;
        return index >= 0;
    }

    private void ForgetMissingNames()
    {
        for (int k = 0; k < _recentNames.Length; k++)
        {
            if (_recentSlots[k] < 0)
                _recentNames[k] = null;
        }
    }

    private int Slot(string name, AnimatorParameterType type)
    {
        if (TryFind(name, out var i))
        {
            ref var parameter = ref _parameters[i];
            if (parameter.Type == type)
                return i;
            if (!parameter.MismatchReported)
            {
                parameter.MismatchReported = true;
                Debug.LogWarning($"Animator on '{Name}': parameter '{name}' is a {parameter.Type}, not a {type}; the write was ignored.");
            }
            return -1;
        }
        _index ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (_parameterCount == _parameters.Length)
            Array.Resize(ref _parameters, Math.Max(8, _parameters.Length * 2));
        i = _parameterCount++;
        _parameters[i] = new Parameter { Name = name, Type = type };
        _index.Add(name, i);
        ForgetMissingNames();
        Changed();
        return i;
    }
}

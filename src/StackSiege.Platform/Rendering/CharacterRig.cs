using System.Numerics;
using StackSiege.Platform.Animation;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// Poses a primitive character from its animator's parameters by moving limb child transforms: legs and
/// arms swing and the body bobs while running, the striking arm swings on a strike, and the body falls over
/// on death (and, where asked, fades out). Swings are relative to each limb's scene pose, which is taken when
/// the rig first activates. Time runs at the animator's speed and stands still while the animator holds its pose.
/// A strike is every set of a strike trigger and every write of true to a strike bool: fighters raise their
/// attack bool once per strike, so the arm swings in step with their blows.
/// Scene data: <c>animator</c> (default: the nearest one on this object, its parents or children), limbs
/// <c>body</c>, <c>leftArm</c>, <c>rightArm</c> (the striking arm), <c>leftLeg</c>, <c>rightLeg</c>,
/// <c>fallPivot</c> (default: <c>body</c>), the parameter names and the tuning below.
/// </summary>
public sealed class CharacterRig : Component
{
    private Animator? animator;
    private Transform? body;
    private Transform? leftArm;
    private Transform? rightArm;
    private Transform? leftLeg;
    private Transform? rightLeg;
    private Transform? fallPivot;

    private string runParameter = "isRun";
    private string walkSpeedParameter = "Forward";
    private string[] strikeTriggers = ["HitWood", "HitIron", "PickFood"];
    private string[] strikeBools = ["Attack", "AttackBoss"];
    private string deathParameter = "Death";

    private float strideRate = 1.6f;
    private float legSwingDegrees = 35f;
    private float armSwingDegrees = 30f;
    private float bobHeight = 0.1f;
    private float strikeSeconds = 0.45f;
    private float strikeDegrees = 110f;
    private float fallSeconds = 0.4f;
    private float fallDegrees = 90f;
    private float blendSeconds = 0.12f;
    private float impactFraction = 0.5f;
    private float fadeDelay = -1f;
    private float fadeSeconds = 1f;

    [NonSerialized] private LimbPose _body;
    [NonSerialized] private LimbPose _leftArm;
    [NonSerialized] private LimbPose _rightArm;
    [NonSerialized] private LimbPose _leftLeg;
    [NonSerialized] private LimbPose _rightLeg;
    [NonSerialized] private LimbPose _fall;
    [NonSerialized] private bool _posesCaptured;
    [NonSerialized] private int[] _seenTriggerCounts = [];
    [NonSerialized] private int[] _seenBoolCounts = [];
    [NonSerialized] private MeshRenderer[] _renderers = [];
    [NonSerialized] private Color[] _rendererColors = [];
    [NonSerialized] private float _deadSeconds;
    [NonSerialized] private float _fade;
    [NonSerialized] private float _phase;
    [NonSerialized] private float _runWeight;
    [NonSerialized] private float _strikeTime = -1f;
    [NonSerialized] private bool _strikeQueued;
    [NonSerialized] private float _fallWeight;
    [NonSerialized] private bool _missingAnimatorReported;
    [NonSerialized] private bool _restApplied;
    // Standing at rest, alive, not striking: the frame comes out the same until the animator's parameters change.
    [NonSerialized] private Animator? _settledOn;
    [NonSerialized] private int _settledChanges;

    private struct LimbPose
    {
        public Transform? Limb;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    public Animator? Animator { get => animator; set => animator = value; }

    public Transform? Body { get => body; set => body = value; }

    public Transform? LeftArm { get => leftArm; set => leftArm = value; }

    public Transform? RightArm { get => rightArm; set => rightArm = value; }

    public Transform? LeftLeg { get => leftLeg; set => leftLeg = value; }

    public Transform? RightLeg { get => rightLeg; set => rightLeg = value; }

    /// <summary>What tips over on death; <see cref="Body"/> when not set.</summary>
    public Transform? FallPivot { get => fallPivot; set => fallPivot = value; }

    /// <summary>Bool that makes the character run.</summary>
    public string RunParameter { get => runParameter; set => runParameter = value ?? ""; }

    /// <summary>Float that also makes it run while above 0.1 (soldiers walk by "Forward").</summary>
    public string WalkSpeedParameter { get => walkSpeedParameter; set => walkSpeedParameter = value ?? ""; }

    /// <summary>Triggers of which every set swings the striking arm once.</summary>
    public string[] StrikeTriggers { get => strikeTriggers; set => strikeTriggers = value ?? []; }

    /// <summary>Bools of which every write of true swings the striking arm once.</summary>
    public string[] StrikeBools { get => strikeBools; set => strikeBools = value ?? []; }

    public string DeathParameter { get => deathParameter; set => deathParameter = value ?? ""; }

    /// <summary>Full leg cycles per second while running.</summary>
    public float StrideRate { get => strideRate; set => strideRate = value; }

    public float LegSwingDegrees { get => legSwingDegrees; set => legSwingDegrees = value; }

    public float ArmSwingDegrees { get => armSwingDegrees; set => armSwingDegrees = value; }

    public float BobHeight { get => bobHeight; set => bobHeight = value; }

    public float StrikeSeconds { get => strikeSeconds; set => strikeSeconds = value; }

    public float StrikeDegrees { get => strikeDegrees; set => strikeDegrees = value; }

    public float FallSeconds { get => fallSeconds; set => fallSeconds = value; }

    public float FallDegrees { get => fallDegrees; set => fallDegrees = value; }

    /// <summary>Seconds to ease into and out of running, so stopping does not snap the limbs.</summary>
    public float BlendSeconds { get => blendSeconds; set => blendSeconds = value; }

    /// <summary>
    /// Where in the swing the blow lands, as a fraction of <see cref="StrikeSeconds"/>: the arm rises until then
    /// and comes down after. 0.5 is an even swing; a larger value is a slow wind-up and a quick blow.
    /// </summary>
    public float ImpactFraction { get => impactFraction; set => impactFraction = Mathf.Clamp(value, 0.05f, 1f); }

    /// <summary>Seconds after death before the model starts to fade out; negative (the default) never fades.</summary>
    public float FadeDelay { get => fadeDelay; set => fadeDelay = value; }

    public float FadeSeconds { get => fadeSeconds; set => fadeSeconds = value; }

    /// <summary>0 fully shown .. 1 faded out.</summary>
    public float Fade => _fade;

    /// <summary>0 standing .. 1 running.</summary>
    public float RunWeight => _runWeight;

    /// <summary>True while the striking arm swings.</summary>
    public bool IsStriking => _strikeTime >= 0f;

    /// <summary>0 upright .. 1 lying.</summary>
    public float FallWeight => _fallWeight;

    protected internal override void OnActivated()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
        _restApplied = false;
        _settledOn = null;
        if (!_posesCaptured)
        {
            _posesCaptured = true;
            _body = Capture(body);
            _leftArm = Capture(leftArm);
            _rightArm = Capture(rightArm);
            _leftLeg = Capture(leftLeg);
            _rightLeg = Capture(rightLeg);
            _fall = Capture(fallPivot ?? body);
        }
        if (IsAlive(animator))
            RememberTriggerCounts(animator);
        if (fadeDelay >= 0f && _renderers.Length == 0)
        {
            _renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            _rendererColors = new Color[_renderers.Length];
            for (int i = 0; i < _renderers.Length; i++)
                _rendererColors[i] = _renderers[i].Color;
        }
        VisualSystem.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);

    internal void Advance(float deltaTime)
    {
        var a = animator;
        if (!IsAlive(a))
        {
            if (!_missingAnimatorReported)
            {
                _missingAnimatorReported = true;
                Debug.LogError($"CharacterRig on '{Name}' has no animator to follow; the model stays in its rest pose.");
            }
            return;
        }
        if (ReferenceEquals(a, _settledOn) && a.ChangeCount == _settledChanges)
            return;
        float step = a.IsInPlaybackMode ? 0f : deltaTime * a.Speed;
        if (step < 0f)
            step = 0f;

        bool dead = deathParameter.Length > 0 && a.GetBool(deathParameter);
        bool running = !dead && ((runParameter.Length > 0 && a.GetBool(runParameter))
            || (walkSpeedParameter.Length > 0 && a.GetFloat(walkSpeedParameter) > 0.1f));

        float blendStep = blendSeconds > 0f ? step / blendSeconds : 1f;
        _runWeight = Mathf.MoveTowards(_runWeight, running ? 1f : 0f, blendStep);
        if (_runWeight > 0f)
            _phase = (_phase + step * strideRate) % 1f;
        else
            _phase = 0f;

        UpdateStrike(a, step, dead);

        float fallStep = fallSeconds > 0f ? step / fallSeconds : 1f;
        _fallWeight = Mathf.MoveTowards(_fallWeight, dead ? 1f : 0f, fallStep);

        UpdateFade(dead, deltaTime);
        Apply();
        bool settled = !dead && !running && _runWeight == 0f && _strikeTime < 0f && !_strikeQueued && _fallWeight == 0f
            && _fade == 0f && _restApplied;
        _settledOn = settled ? a : null;
        _settledChanges = a.ChangeCount;
    }

    private void UpdateFade(bool dead, float deltaTime)
    {
        if (_renderers.Length == 0)
            return;
        _deadSeconds = dead ? _deadSeconds + deltaTime : 0f;
        float fade = dead ? (fadeSeconds > 0f ? Mathf.Clamp01((_deadSeconds - fadeDelay) / fadeSeconds) : (_deadSeconds >= fadeDelay ? 1f : 0f)) : 0f;
        if (fade == _fade)
            return;
        _fade = fade;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var renderer = _renderers[i];
            if (IsAlive(renderer))
                renderer.Color = _rendererColors[i].WithAlpha(_rendererColors[i].A * (1f - fade));
        }
    }

    private void UpdateStrike(Animator a, float step, bool dead)
    {
        if (_seenTriggerCounts.Length != strikeTriggers.Length || _seenBoolCounts.Length != strikeBools.Length)
            RememberTriggerCounts(a);
        bool fresh = false;
        for (int i = 0; i < strikeTriggers.Length; i++)
        {
            int count = a.GetTriggerCount(strikeTriggers[i]);
            if (count != _seenTriggerCounts[i])
            {
                _seenTriggerCounts[i] = count;
                fresh = true;
            }
        }
        for (int i = 0; i < strikeBools.Length; i++)
        {
            int count = a.GetBoolSetCount(strikeBools[i]);
            if (count != _seenBoolCounts[i])
            {
                _seenBoolCounts[i] = count;
                fresh = true;
            }
        }

        if (dead)
        {
            _strikeTime = -1f;
            _strikeQueued = false;
            return;
        }
        if (_strikeTime < 0f)
        {
            if (fresh)
                _strikeTime = 0f;
            return;
        }
        _strikeQueued |= fresh;
        _strikeTime += step;
        if (_strikeTime >= strikeSeconds)
        {
            _strikeTime = _strikeQueued ? 0f : -1f;
            _strikeQueued = false;
        }
    }

    // Strikes set before the rig was watching (or before the lists changed) are not swung.
    private void RememberTriggerCounts(Animator a)
    {
        if (_seenTriggerCounts.Length != strikeTriggers.Length)
            _seenTriggerCounts = new int[strikeTriggers.Length];
        for (int i = 0; i < strikeTriggers.Length; i++)
            _seenTriggerCounts[i] = a.GetTriggerCount(strikeTriggers[i]);
        if (_seenBoolCounts.Length != strikeBools.Length)
            _seenBoolCounts = new int[strikeBools.Length];
        for (int i = 0; i < strikeBools.Length; i++)
            _seenBoolCounts[i] = a.GetBoolSetCount(strikeBools[i]);
    }

    private void Apply()
    {
        float wave = MathF.Sin(_phase * MathF.Tau) * _runWeight;
        float strike = _strikeTime >= 0f && strikeSeconds > 0f
            ? SwingCurve(Mathf.Clamp01(_strikeTime / strikeSeconds), impactFraction) * strikeDegrees
            : 0f;
        float bob = MathF.Abs(MathF.Sin(_phase * MathF.Tau)) * bobHeight * _runWeight;
        // Standing still the pose is the rest pose, frame after frame: set it once, not every frame.
        if (wave == 0f && strike == 0f && bob == 0f && _fallWeight == 0f)
        {
            if (_restApplied)
                return;
            _restApplied = true;
        }
        else
        {
            _restApplied = false;
        }

        Swing(ref _leftLeg, wave * legSwingDegrees);
        Swing(ref _rightLeg, -wave * legSwingDegrees);
        Swing(ref _leftArm, -wave * armSwingDegrees);
        // A negative turn about x lifts a hanging arm forwards and up.
        Swing(ref _rightArm, wave * armSwingDegrees - strike);

        if (_body.Limb is not null)
        {
            _body.Limb.LocalPosition = _body.Position + new Vector3(0f, bob, 0f);
            if (!ReferenceEquals(_fall.Limb, _body.Limb))
                _body.Limb.LocalRotation = _body.Rotation;
        }
        Swing(ref _fall, _fallWeight * fallDegrees);
    }

    /// <summary>0 at rest, rising to 1 at the impact fraction, back to 0 at the end.</summary>
    internal static float SwingCurve(float t, float impact)
    {
        if (t < impact)
            return MathF.Sin(MathF.PI * 0.5f * t / impact);
        return impact >= 1f ? 1f : MathF.Cos(MathF.PI * 0.5f * (t - impact) / (1f - impact));
    }

    private static void Swing(ref LimbPose pose, float degrees)
    {
        if (pose.Limb is null)
            return;
        pose.Limb.LocalRotation = degrees == 0f
            ? pose.Rotation
            : pose.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathf.Deg2Rad);
    }

    private static LimbPose Capture(Transform? limb) =>
        limb is null
            ? default
            : new LimbPose { Limb = limb, Position = limb.LocalPosition, Rotation = limb.LocalRotation };
}

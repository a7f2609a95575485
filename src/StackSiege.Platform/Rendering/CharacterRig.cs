using System.Numerics;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// Poses a primitive character from its animator's parameters by moving limb child transforms: legs and
/// arms swing and the body bobs while running, the striking arm swings on a strike, and the body falls over
/// on death. Swings are relative to each limb's scene pose, which is taken when the rig first activates.
/// Time runs at the animator's speed and stands still while the animator holds its pose.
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

    [NonSerialized] private LimbPose _body;
    [NonSerialized] private LimbPose _leftArm;
    [NonSerialized] private LimbPose _rightArm;
    [NonSerialized] private LimbPose _leftLeg;
    [NonSerialized] private LimbPose _rightLeg;
    [NonSerialized] private LimbPose _fall;
    [NonSerialized] private bool _posesCaptured;
    [NonSerialized] private int[] _seenTriggerCounts = [];
    [NonSerialized] private float _phase;
    [NonSerialized] private float _runWeight;
    [NonSerialized] private float _strikeTime = -1f;
    [NonSerialized] private bool _strikeQueued;
    [NonSerialized] private float _fallWeight;
    [NonSerialized] private bool _missingAnimatorReported;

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

    /// <summary>Bools that keep the striking arm swinging while true.</summary>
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

    /// <summary>0 standing .. 1 running.</summary>
    public float RunWeight => _runWeight;

    /// <summary>True while the striking arm swings.</summary>
    public bool IsStriking => _strikeTime >= 0f;

    /// <summary>0 upright .. 1 lying.</summary>
    public float FallWeight => _fallWeight;

    protected internal override void OnActivated()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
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

        Apply();
    }

    private void UpdateStrike(Animator a, float step, bool dead)
    {
        if (_seenTriggerCounts.Length != strikeTriggers.Length)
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
        bool held = false;
        for (int i = 0; i < strikeBools.Length && !held; i++)
            held = a.GetBool(strikeBools[i]);

        if (dead)
        {
            _strikeTime = -1f;
            _strikeQueued = false;
            return;
        }
        if (_strikeTime < 0f)
        {
            if (fresh || held)
                _strikeTime = 0f;
            return;
        }
        _strikeQueued |= fresh;
        _strikeTime += step;
        if (_strikeTime >= strikeSeconds)
        {
            _strikeTime = _strikeQueued || held ? 0f : -1f;
            _strikeQueued = false;
        }
    }

    // Strikes set before the rig was watching (or before the list changed) are not swung.
    private void RememberTriggerCounts(Animator a)
    {
        if (_seenTriggerCounts.Length != strikeTriggers.Length)
            _seenTriggerCounts = new int[strikeTriggers.Length];
        for (int i = 0; i < strikeTriggers.Length; i++)
            _seenTriggerCounts[i] = a.GetTriggerCount(strikeTriggers[i]);
    }

    private void Apply()
    {
        float wave = MathF.Sin(_phase * MathF.Tau) * _runWeight;
        float strike = _strikeTime >= 0f && strikeSeconds > 0f
            ? MathF.Sin(MathF.PI * Mathf.Clamp01(_strikeTime / strikeSeconds)) * strikeDegrees
            : 0f;

        Swing(ref _leftLeg, wave * legSwingDegrees);
        Swing(ref _rightLeg, -wave * legSwingDegrees);
        Swing(ref _leftArm, -wave * armSwingDegrees);
        // A negative turn about x lifts a hanging arm forwards and up.
        Swing(ref _rightArm, wave * armSwingDegrees - strike);

        if (_body.Limb is not null)
        {
            float bob = MathF.Abs(MathF.Sin(_phase * MathF.Tau)) * bobHeight * _runWeight;
            _body.Limb.LocalPosition = _body.Position + new Vector3(0f, bob, 0f);
            if (!ReferenceEquals(_fall.Limb, _body.Limb))
                _body.Limb.LocalRotation = _body.Rotation;
        }
        Swing(ref _fall, _fallWeight * fallDegrees);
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

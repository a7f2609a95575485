using StackSiege.Game.Player;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Economy;

/// <summary>
/// Harvesting: while the player stands still inside a source's trigger, the model strikes it at the pace
/// of the strike clip, and each strike's damage lands a moment later.
/// </summary>
public class ResourceCollector : Behaviour
{
    public List<CollectConfigs> collectConfigs = new();
    internal GameObject? target;
    internal Animator animator = null!;
    internal AnimationClip? animationClip;
    // Shared by every source, so hopping between sources cannot strike faster than the clip allows.
    internal float lastHitTime;
    internal float animSpeed;
    internal bool isNear;
    internal string? hitType;
    internal string? stopHitType;
    [SceneRequired] public GameObject character = null!;
    /// <summary>
    /// Replaced by the matching record's value on entering a wood, iron or food source, so a value
    /// set here lasts only until then.
    /// </summary>
    public float damageDelay = 0.5f;
    internal managerContChar contChar = null!;

    // Scene settings kept for the scenes that set them; the strike clips come from collectConfigs.
    public AnimationClip? hitAnimationWood;
    public AnimationClip? hitAnimationIron;
    public AnimationClip? pickAnimationFood;

    private Source? _targetSource;
    private Coroutine? _harvestHandle;
    private HarvestRoutine? _harvest;

    protected override void Start()
    {
        animator = character.GetComponent<Animator>()!;
        contChar = FindObjectOfType<managerContChar>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Source))
            return;

        isNear = true;
        target = other.GameObject;
        _targetSource = target.GetComponent<Source>();
        if (_targetSource is null)
        {
            Debug.LogError($"ResourceCollector: '{target.Name}' is tagged \"Source\" but has no Source.");
            return;
        }

        var type = _targetSource.sourceType;
        // This blank record stays in use when no entry matches the type. With several matches the
        // last one wins, because the loop does not stop at the first.
        var record = new CollectConfigs();
        for (int i = 0; i < collectConfigs.Count; i++)
        {
            if (collectConfigs[i].resourceType == type)
                record = collectConfigs[i];
        }

        switch (type)
        {
            case Source.SourceType.Wood: hitType = AnimatorParameters.HitWood; break;
            case Source.SourceType.Iron: hitType = AnimatorParameters.HitIron; break;
            case Source.SourceType.Food: hitType = AnimatorParameters.PickFood; break;
            default: return;
        }

        stopHitType = AnimatorParameters.StopHitWood;
        animationClip = record.animationClip;
        animSpeed = record.animSpeedMultiply;
        damageDelay = record.damageDelay;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Source))
            return;
        target = null;
        _targetSource = null;
        isNear = false;
    }

    protected override void Update()
    {
        if (!isNear || contChar.IsCharacterMoving() || TargetSource().health <= 0)
        {
            StopAttacking();
            return;
        }

        // Restarted every frame: the routine's first step decides whether a strike is due. The routine and
        // its handle are reused, so standing at a source allocates nothing.
        StopAllCoroutines();
        _harvest ??= new HarvestRoutine(this);
        _harvest.Reset();
        _harvestHandle = RestartCoroutine(_harvestHandle, _harvest);
    }

    private void StopAttacking()
    {
        animator.StopPlayback();
        animator.ResetTrigger(AnimatorParameters.HitWood);
        StopAllCoroutines();
    }

    // One pass of the harvest loop: strike if the clip's interval has passed, then wait that interval.
    internal float HarvestStep()
    {
        var clip = animationClip
            ?? throw new InvalidOperationException($"ResourceCollector: no strike clip configured for {TargetSource().sourceType}.");
        float interval = clip.Length / animSpeed;
        float now = Time.Elapsed;
        if (now - lastHitTime > interval)
        {
            StrikeOnce();
            lastHitTime = now;
        }
        return interval;
    }

    private void StrikeOnce()
    {
        var aim = target!.Transform.Position;
        var body = character.Transform;
        // Aiming at the character's own height makes it turn without tilting towards a higher or
        // lower target.
        aim.Y = body.Position.Y;
        body.LookAt(aim);
        animator.SetTrigger(hitType!);
        Invoke(TimedCalls.DamageAfterDelay, damageDelay);
    }

    /// <summary>
    /// By the time this runs the character may have left the source; the target is then null and
    /// the blow does no damage.
    /// </summary>
    private void DamageAfterDelay()
    {
        if (target is null)
        {
            Debug.Log("Couldnt find target");
            return;
        }

        var source = TargetSource();
        source.TakeDamage();
        GameHaptics.Play(HapticTypes.HeavyImpact);
        if (source.health == 0)
        {
            animator.ResetTrigger(hitType!);
            animator.SetTrigger(stopHitType!);
        }
    }

    internal int TargetHealth() => TargetSource().health;

    private Source TargetSource() =>
        _targetSource ?? throw new InvalidOperationException("ResourceCollector: the harvested object has no Source.");
}

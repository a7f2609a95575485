using System.Numerics;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Combat;

/// <summary>
/// The boss stands where the scene put it and only turns. Every frame it picks one target: the first swordsman
/// on the roster, else the first soldier, else (with an empty roster) the player. A living target within reach
/// is struck at the pace of the strike clip, each blow landing a fixed delay after the swing with a hit effect;
/// a target out of reach is dropped for the frame.
/// </summary>
public class BossController : Behaviour, IStriker
{
    public const string TargetDiedMessage = "target died";
    public const string MissingTargetMessage = "Couldnt find target";

    public float damageDelay = 0.5f;
    public float damage = 20f;
    public float hitRadius = 8f;
    [SceneRequired] public AnimationClip? animationClip;
    public ParticleSystem? hitEffect;
    internal float lastHitTime;
    internal Animator? animator;
    internal SoldierManager? soldierManager;
    internal GameObject? player;
    internal GameObject? target;
    internal float distanceToPlayer;

    [NonSerialized] private HealthSystem? _health;
    [NonSerialized] private HealthSystem? _playerHealth;
    [NonSerialized] private GameObject? _healthOf;
    [NonSerialized] private HealthSystem? _targetHealth;
    [NonSerialized] private StrikeRoutine? _strikes;
    [NonSerialized] private Coroutine? _strikeRoutine;

    float IStriker.LastHitTime { get => lastHitTime; set => lastHitTime = value; }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        player = GameObject.FindWithTag(Tags.Player);
        soldierManager = FindObjectOfType<SoldierManager>();
        _health = GetComponent<HealthSystem>();
        _playerHealth = player?.GetComponent<HealthSystem>();
    }

    protected override void Update()
    {
        var roster = (soldierManager ?? throw new InvalidOperationException("BossController: no SoldierManager in the scene.")).soldierList;
        if (roster.Count == 0)
        {
            if (HealthOf(player).isDead)
            {
                StopAttacking();
                return;
            }
            target = player;
        }
        else
        {
            target = FirstSwordsman(roster) ?? roster[0].unit;
        }

        Attack();
    }

    // Distance does not count: a far first swordsman stays the target even with others in reach.
    private static GameObject? FirstSwordsman(List<SoldierList> roster)
    {
        for (int i = 0; i < roster.Count; i++)
        {
            if (roster[i].soldierType == SoldierManager.SoldierType.Swordsman)
                return roster[i].unit;
        }
        return null;
    }

    private void Attack()
    {
        var current = target ?? throw new InvalidOperationException("BossController: the roster holds a soldier without its object.");
        distanceToPlayer = Vector3.Distance(current.Transform.Position, Transform.Position);
        if (distanceToPlayer > hitRadius)
            Anim().SetBool(AnimatorParameters.Attack, false);

        if (distanceToPlayer <= hitRadius && !Own().isDead && !HealthOf(current).isDead)
        {
            _strikes ??= new StrikeRoutine(this);
            _strikeRoutine = RestartCoroutine(_strikeRoutine, _strikes.Begin());
        }
        else
        {
            StopAttacking();
            target = null;
        }
    }

    // A damage call already scheduled is left to land.
    private void StopAttacking()
    {
        var a = Anim();
        a.StopPlayback();
        a.SetBool(AnimatorParameters.Attack, false);
        StopCoroutine(_strikeRoutine);
    }

    bool IStriker.StrikeBlocked() => !(Own().healthAsPercentage > 0f) || target is null || !(HealthOf(target).healthAsPercentage > 0f);

    float IStriker.StrikeInterval()
    {
        var clip = animationClip ?? throw new InvalidOperationException("BossController: no strike clip set.");
        return clip.Length / Anim().Speed;
    }

    void IStriker.HitTargetOnce()
    {
        Transform.LookAt(target!.Transform.Position);
        Anim().SetBool(AnimatorParameters.Attack, true);
        Sounds.PlayAt(GameSounds.BossWindUp, Transform.Position);
        Invoke(TimedCalls.DamageAfterDelay, damageDelay);
    }

    // Lands on whatever the target is when it fires: a soldier that died since the swing is replaced by the next.
    private void DamageAfterDelay()
    {
        if (!IsAlive(target))
        {
            Anim().SetBool(AnimatorParameters.Attack, false);
            Debug.Log(MissingTargetMessage);
            return;
        }

        var health = HealthOf(target);
        if (health.currentHealthPoints > 0f)
        {
            health.TakeDamage(damage);
            hitEffect?.Play();
            Sounds.PlayAt(GameSounds.BossStrike, target!.Transform.Position);
            return;
        }

        Anim().SetBool(AnimatorParameters.Attack, false);
        Debug.Log(TargetDiedMessage);
    }

    private HealthSystem HealthOf(GameObject? fighter)
    {
        if (fighter is null)
            throw new InvalidOperationException("BossController: no object tagged \"Player\" in the scene.");
        if (ReferenceEquals(fighter, player) && _playerHealth is not null)
            return _playerHealth;
        if (!ReferenceEquals(fighter, _healthOf) || _targetHealth is null)
        {
            _targetHealth = fighter.GetComponent<HealthSystem>()
                ?? throw new InvalidOperationException($"BossController: '{fighter.Name}' has no HealthSystem.");
            _healthOf = fighter;
        }
        return _targetHealth;
    }

    private HealthSystem Own() => _health ?? throw new InvalidOperationException("BossController: the boss has no HealthSystem.");

    private Animator Anim() => animator ?? throw new InvalidOperationException("BossController: the boss has no Animator.");
}

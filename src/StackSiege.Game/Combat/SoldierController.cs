using System.Numerics;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Navigation;

namespace StackSiege.Game.Combat;

/// <summary>
/// A soldier: it trails the player, running when farther than its chase radius and standing when close.
/// Sent into the fight it runs to the boss and, within its hitting radius, strikes at the pace of its strike
/// clip, each blow landing a fixed delay after the swing starts. When the boss or the soldier is down it goes
/// back to following.
/// </summary>
public sealed class SoldierController : Behaviour, IStriker, IBossFighter
{
    public const string MissingBossMessage = "Couldnt find boss";
    public const string MissingTargetMessage = "Couldnt find target";

    public enum State
    {
        idle = 0,
        followPlayer = 1,
        fightBoss = 2,
    }

    public SoldierManager.SoldierType soldierType;
    public State state = State.idle;
    public float damageDelay = 0.5f;
    public float damage = 20f;
    internal float lastHitTime;
    internal NavMeshAgent? agent;
    internal Animator? animator;
    public AnimationClip? animationClip;
    internal GameObject? player;
    internal GameObject? boss;
    public float chaseRadius = 6f;
    public float hittingRadiusToBoss = 6f;
    internal float distanceToPlayer;
    internal bool isMoving;

    [NonSerialized] private HealthSystem? _health;
    [NonSerialized] private HealthSystem? _bossHealth;
    [NonSerialized] private StrikeRoutine? _strikes;
    [NonSerialized] private Coroutine? _strikeRoutine;

    float IStriker.LastHitTime { get => lastHitTime; set => lastHitTime = value; }

    // The autopilot counts the soldiers on every frame; the roster spares it a walk over every object.
    protected override void Awake() => ObjectRoster<SoldierController>.Of(World).Add(this);

    protected override void OnDestroy() => ObjectRoster<SoldierController>.Of(World).Remove(this);

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        player = GameObject.FindWithTag(Tags.Player);
        boss = GameObject.FindWithTag(Tags.Boss);
        _health = GetComponent<HealthSystem>();
        _bossHealth = boss?.GetComponent<HealthSystem>();
    }

    protected override void Update()
    {
        if (DebugKeys.Pressed(DebugKeys.Space))
            FightBoss();

        // A fallen soldier lies where it fell until it vanishes; it neither follows nor fights.
        if (Own().isDead)
        {
            if (state == State.fightBoss)
            {
                state = State.followPlayer;
                StopAttacking();
            }
            Stand();
            return;
        }

        if (state != State.fightBoss)
        {
            FollowPlayer();
            return;
        }

        bool bossDead = BossDown();
        if (bossDead)
        {
            state = State.followPlayer;
            StopAttacking();
        }
        else
        {
            var bossAt = boss!.Transform.Position;
            distanceToPlayer = Vector3.Distance(bossAt, Transform.Position);
            if (distanceToPlayer > hittingRadiusToBoss)
            {
                StopCoroutine(_strikeRoutine);
                Agent().SetDestination(bossAt);
                StopAttacking();
                Anim().SetFloat(AnimatorParameters.Forward, 1f);
            }
            else
            {
                Stand();
                _strikes ??= new StrikeRoutine(this);
                _strikeRoutine = RestartCoroutine(_strikeRoutine, _strikes.Begin());
            }
        }

        if (bossDead)
        {
            Anim().SetBool(AnimatorParameters.AttackBoss, false);
            FollowPlayer();
        }
    }

    /// <summary>Sends the soldier into the fight; without a boss in the level it keeps following.</summary>
    public void FightBoss()
    {
        if (!IsAlive(boss))
        {
            Debug.Log(MissingBossMessage);
            return;
        }
        state = State.fightBoss;
    }

    private void FollowPlayer()
    {
        var target = player ?? throw new InvalidOperationException("SoldierController: no object tagged \"Player\" to follow.");
        var playerAt = target.Transform.Position;
        distanceToPlayer = Vector3.Distance(playerAt, Transform.Position);
        if (distanceToPlayer > chaseRadius)
        {
            state = State.followPlayer;
            Agent().SetDestination(playerAt);
            Anim().SetFloat(AnimatorParameters.Forward, 1f);
        }
        else
        {
            Stand();
            state = State.idle;
        }
    }

    private void Stand()
    {
        var walker = Agent();
        walker.IsStopped = true;
        walker.ResetPath();
        Anim().SetFloat(AnimatorParameters.Forward, 0f);
    }

    // A damage call already scheduled is left to land.
    private void StopAttacking()
    {
        Anim().StopPlayback();
        StopAllCoroutines();
    }

    bool IStriker.StrikeBlocked() => Own().isDead || BossDown();

    float IStriker.StrikeInterval()
    {
        var clip = animationClip ?? throw new InvalidOperationException($"SoldierController on '{Name}': no strike clip set.");
        return clip.Length / Anim().Speed;
    }

    void IStriker.HitTargetOnce() => HitTargetOnce();

    private void HitTargetOnce()
    {
        Transform.LookAt(boss!.Transform.Position);
        Anim().SetBool(AnimatorParameters.AttackBoss, true);
        Invoke(TimedCalls.DamageAfterDelay, damageDelay);
    }

    private void DamageAfterDelay()
    {
        if (!IsAlive(boss) || _bossHealth is null)
        {
            Anim().SetBool(AnimatorParameters.AttackBoss, false);
            Debug.Log(MissingTargetMessage);
            return;
        }

        if (_bossHealth.healthAsPercentage > 0f)
        {
            _bossHealth.TakeDamage(damage);
            return;
        }

        // The boss is down: this soldier's strike loop must not keep swinging at it while it follows the player.
        Anim().SetBool(AnimatorParameters.AttackBoss, false);
        state = State.idle;
        StopCoroutine(_strikeRoutine);
    }

    private bool BossDown() => !IsAlive(boss) || _bossHealth is null || _bossHealth.isDead;

    private HealthSystem Own() =>
        _health ?? throw new InvalidOperationException($"SoldierController on '{Name}': the soldier has no HealthSystem.");

    private NavMeshAgent Agent() =>
        agent ?? throw new InvalidOperationException($"SoldierController on '{Name}': the soldier has no NavMeshAgent.");

    private Animator Anim() =>
        animator ?? throw new InvalidOperationException($"SoldierController on '{Name}': the soldier has no Animator.");
}

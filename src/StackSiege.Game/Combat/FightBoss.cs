using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Combat;

/// <summary>
/// The player's boss fight and the level ending. Entering the boss area takes the character off the joystick:
/// its navigation agent walks it to the boss, and within reach it strikes at the pace of its strike clip while
/// the carried stack is hidden. When the boss is down the camera leaves the top view, every building overlay
/// closes, the character walks to the end-level area and the next level is asked for, once.
/// </summary>
public class FightBoss : Behaviour, IStriker, IBossFight
{
    public const string NoBossMessage = "Couldnt find boss or boss is dead";
    public const string MissingTargetMessage = "Couldnt find target";
    public const string LoadNextLevelMessage = "Load next level";
    public const string NoAgentMessage = "FightBoss: the player has no NavMeshAgent to walk it to the boss; no fight.";

    public float damageDelay = 0.5f;
    public float damage = 20f;
    internal float lastHitTime;
    internal NavMeshAgent? agent;
    internal Animator? animator;
    internal StackController? sc;
    internal ILevelProgression? gm;
    [SceneRequired] public AnimationClip? animationClip;
    internal GameObject? boss;
    internal GameObject? endLevelArea;
    [SceneRequired] public GameObject? character;
    internal GameObject? topCamera;
    public float hittingRadiusToBoss = 6f;
    internal float distanceToPlayer;
    public bool isFightingBoss;
    public bool isLevelEnding;

    [NonSerialized] private HealthSystem? _health;
    [NonSerialized] private HealthSystem? _bossHealth;
    [NonSerialized] private StrikeRoutine? _strikes;
    [NonSerialized] private Coroutine? _strikeRoutine;
    [NonSerialized] private IClosableOverlay[]? _overlays;
    [NonSerialized] private bool _nextLevelRequested;
    [NonSerialized] private bool _reportedMissingEnding;

    float IStriker.LastHitTime { get => lastHitTime; set => lastHitTime = value; }

    protected override void Start()
    {
        animator = character?.GetComponent<Animator>();
        sc = FindObjectOfType<StackController>();
        gm = FindObjectOfType<ILevelProgression>();
        agent = GetComponent<NavMeshAgent>();
        FindBoss();
        endLevelArea = GameObject.FindWithTag(Tags.EndLevelArea);
        topCamera = GameObject.Find(ObjectNames.TopCamera);
        _health = GetComponent<HealthSystem>();
    }

    protected override void Update()
    {
        bool dead = Own().isDead;
        // A level without a boss has no fight to end: only a boss that is there and down ends the level.
        bool bossThere = IsAlive(boss) && _bossHealth is not null;
        bool bossDead = bossThere && _bossHealth!.isDead;

        if (!isFightingBoss || dead || !bossThere || bossDead)
        {
            StopAttacking();
            // A fallen player lies still until the respawn instead of being walked on to the boss.
            if (dead && agent is { Enabled: true })
                agent.ResetPath();
        }
        else
        {
            var walker = Agent();
            walker.Enabled = true;
            var bossAt = boss!.Transform.Position;
            distanceToPlayer = Vector3.Distance(bossAt, Body().Transform.Position);
            if (distanceToPlayer > hittingRadiusToBoss)
            {
                StopCoroutine(_strikeRoutine);
                walker.SetDestination(bossAt);
                FaceTheWalk(walker);
                Anim().SetBool(AnimatorParameters.IsRun, true);
            }
            else
            {
                // Within reach the character stands to strike rather than sliding on with its legs still.
                walker.IsStopped = true;
                Anim().SetBool(AnimatorParameters.IsRun, false);
                _strikes ??= new StrikeRoutine(this);
                _strikeRoutine = RestartCoroutine(_strikeRoutine, _strikes.Begin());
            }
        }

        if (!isFightingBoss && !dead && bossDead)
            EndLevel();
    }

    /// <summary>Starts the fight when the boss is there and alive; hides the carried stack meanwhile.</summary>
    public void SetBossFight()
    {
        FindBoss();
        if (!IsAlive(boss) || _bossHealth is null || !(_bossHealth.currentHealthPoints > 0f))
        {
            isFightingBoss = false;
            Debug.Log(NoBossMessage);
            return;
        }

        // Without an agent nothing would ever walk the character again: the fight would hold it for good.
        agent ??= GetComponent<NavMeshAgent>();
        if (agent is null)
        {
            isFightingBoss = false;
            Debug.LogError(NoAgentMessage);
            return;
        }

        sc ??= FindObjectOfType<StackController>();
        sc?.stack?.SetActive(false);
        isFightingBoss = true;
        Sounds.FightLayer(true);
    }

    /// <summary>Switches the navigation agent off and lowers the attack flag (the respawn calls it).</summary>
    public void StopNavMesh()
    {
        if (agent is not null)
            agent.Enabled = false;
        animator?.SetBool(AnimatorParameters.AttackBoss, false);
    }

    public bool getIsFightingBoss() => isFightingBoss;

    public bool getIsLevelEnding() => isLevelEnding;

    private void EndLevel()
    {
        isLevelEnding = true;
        topCamera?.SetActive(false);
        CloseBuildingOverlays();

        if (endLevelArea is null || gm is null)
        {
            if (!_reportedMissingEnding)
            {
                _reportedMissingEnding = true;
                Debug.LogError("FightBoss: the level has no object tagged \"EndLevelArea\" or no GameManager; the level cannot end.");
            }
            return;
        }

        distanceToPlayer = Vector3.Distance(endLevelArea.Transform.Position, Body().Transform.Position);
        if (distanceToPlayer > hittingRadiusToBoss)
        {
            var walker = Agent();
            walker.Enabled = true;
            StopCoroutine(_strikeRoutine);
            walker.SetDestination(endLevelArea.Transform.Position);
            FaceTheWalk(walker);
            Anim().SetBool(AnimatorParameters.IsRun, true);
            return;
        }

        // Asked once: a load that does not happen must not advance the saved level again on every frame.
        if (_nextLevelRequested)
            return;
        _nextLevelRequested = true;
        Agent().IsStopped = true;
        Anim().SetBool(AnimatorParameters.IsRun, false);
        Debug.Log(LoadNextLevelMessage);
        gm.LoadNextScene();
    }

    // Every overlay found the first time, then closed again each frame, as a building may reopen its own.
    private void CloseBuildingOverlays()
    {
        _overlays ??= FindObjectsOfType<IClosableOverlay>();
        for (int i = 0; i < _overlays.Length; i++)
        {
            if (IsAlive(_overlays[i] as EngineObject))
                _overlays[i].CloseUi();
        }
    }

    // The agent turns the player's root; the model, which the joystick turned, is faced the way it walks.
    private void FaceTheWalk(NavMeshAgent walker)
    {
        var velocity = walker.Velocity;
        velocity.Y = 0f;
        if (velocity.LengthSquared() > 0.01f)
            Body().Transform.Rotation = Mathf.LookRotation(velocity, Vector3.UnitY);
    }

    // A damage call already scheduled is left to land.
    private void StopAttacking()
    {
        var a = Anim();
        a.StopPlayback();
        a.SetBool(AnimatorParameters.AttackBoss, false);
        isFightingBoss = false;
        StopCoroutine(_strikeRoutine);
    }

    bool IStriker.StrikeBlocked() => Own().isDead || !IsAlive(boss) || _bossHealth is null || _bossHealth.isDead;

    float IStriker.StrikeInterval()
    {
        var clip = animationClip ?? throw new InvalidOperationException("FightBoss: no strike clip set on the player.");
        return clip.Length / Anim().Speed;
    }

    void IStriker.HitTargetOnce()
    {
        var body = Body().Transform;
        var bossAt = boss!.Transform.Position;
        body.LookAt(new Vector3(bossAt.X, body.Position.Y, bossAt.Z));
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

        if (_bossHealth.currentHealthPoints / _bossHealth.maxHealthPoints > 0f)
        {
            _bossHealth.TakeDamage(damage);
            return;
        }

        Anim().SetBool(AnimatorParameters.AttackBoss, false);
        isFightingBoss = false;
    }

    private void FindBoss()
    {
        if (IsAlive(boss))
            return;
        boss = GameObject.FindWithTag(Tags.Boss);
        _bossHealth = boss?.GetComponent<HealthSystem>();
    }

    private HealthSystem Own() => _health ?? throw new InvalidOperationException("FightBoss: the player has no HealthSystem.");

    private NavMeshAgent Agent() => agent ?? throw new InvalidOperationException(NoAgentMessage);

    private GameObject Body() => character ?? throw new InvalidOperationException("FightBoss: no character model set.");

    private Animator Anim() =>
        animator ?? throw new InvalidOperationException("FightBoss: the character model has no Animator.");
}

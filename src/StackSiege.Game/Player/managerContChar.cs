using System.Numerics;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Player;

/// <summary>
/// The player controller: joystick to movement, the model's run flag and facing, the boss-area entry, and
/// the few operations other behaviours call on the player.
/// </summary>
[NeedsInScene(typeof(DynamicJoystick))]
public class managerContChar : Behaviour
{
    internal CharacterController _charController = null!;
    internal Joystick dynamicJoystick = null!;
    internal Animator animator = null!;
    internal Transform meshPlayer = null!;
    internal IBossFight fightBoss = null!;
    public bool inBossArea;
    // The player's health; a fallen player is not steered until it respawns.
    [NonSerialized] private IHealth? _health;
    public float moveSpeed = 15f;

    protected override void Awake()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player is null)
        {
            Debug.LogError("managerContChar: no object tagged \"Player\" in the scene.");
            return;
        }

        // The model is the player's first child; a player without one cannot run.
        meshPlayer = player.Transform.ChildCount > 0 ? player.Transform.GetChild(0) : null!;
        animator = meshPlayer?.GetComponent<Animator>()!;
        _charController = player.GetComponent<CharacterController>()!;
        fightBoss = GetComponent<IBossFight>()!;
        _health = GetComponent<IHealth>();
        dynamicJoystick = FindObjectOfType<DynamicJoystick>()!;

        // Said once here; every later frame just does without the player's movement.
        var missing = meshPlayer is null ? "the player's model (its first child)"
            : animator is null ? "the Animator on the player's model"
            : _charController is null ? "the player's CharacterController"
            : fightBoss is null ? "the FightBoss beside it"
            : dynamicJoystick is null ? "the scene's DynamicJoystick"
            : null;
        if (missing is not null)
            Debug.LogError("managerContChar: " + missing + " is missing; the player cannot move.");
        _ready = missing is null;
    }

    private bool _ready;

    protected override void Start()
    {
        LevelStartReporter.StartProgress();
    }

    protected override void Update()
    {
        if (!_ready)
            return;
        // During the fight and the ending the boss fight drives the run flag itself.
        if (fightBoss.getIsFightingBoss() || fightBoss.getIsLevelEnding())
            return;
        animator.SetBool(AnimatorParameters.IsRun, IsCharacterMoving() && !IsDown);
    }

    protected override void FixedUpdate()
    {
        if (!_ready)
            return;
        if (fightBoss.getIsFightingBoss() || fightBoss.getIsLevelEnding())
            return;

        float vertical = dynamicJoystick.Vertical;
        float horizontal = dynamicJoystick.Horizontal;
        // World axes, not camera axes: the camera never turns during play.
        var direction = IsDown ? Vector3.Zero : new Vector3(horizontal, 0f, vertical);

        // Also with a zero direction, so gravity keeps acting on the controller.
        _charController.SimpleMove(direction * moveSpeed);

        // Any push turns the model to its way of travel; a released stick keeps the last facing.
        if (direction.X != 0f || direction.Z != 0f)
            meshPlayer.Rotation = Mathf.LookRotation(direction, Vector3.UnitY);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_ready || inBossArea || !other.CompareTag(Tags.BossArea))
            return;

        inBossArea = true;
        Debug.Log("inside boss area");
        var roster = FindObjectOfType<ISoldierRoster>();
        fightBoss.SetBossFight();
        if (roster is null)
        {
            Debug.LogError("managerContChar: no SoldierManager in the scene; no soldier sent to the boss.");
            return;
        }

        // The soldierList in spawn order; each entry's unit carries its SoldierController.
        int count = roster.SoldierCount;
        for (int i = 0; i < count; i++)
            roster.UnitAt(i)!.GetComponent<IBossFighter>()!.FightBoss();
    }

    private bool IsDown => _health is { isDead: true };

    public bool IsCharacterMoving() => dynamicJoystick is not null && (dynamicJoystick.Vertical != 0f || dynamicJoystick.Horizontal != 0f);

    public Animator GetAnimator() => animator;

    /// <summary>Teleports the player; the controller is off meanwhile so it cannot undo the jump.</summary>
    public void SetPosition(GameObject go)
    {
        _charController.Enabled = false;
        _charController.Transform.Position = go.Transform.Position;
        _charController.Enabled = true;
    }
}

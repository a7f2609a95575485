/*
 * Runs the gate as a paid site with two ways to open: Start restores a saved open gate, and Update
 * collects gold from a nearby player until the price is gone. Both end in CreateBridge, which sets
 * isBuilt and so turns every later Update into an immediate return. Start has to run first,
 * because it looks up the player, the gold ledger and the overlay that the other methods use.
 */
using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Game.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Ui;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Construction;

/// <summary>
/// The gate to the boss area: one gold per tick while the player stands near; the last gold opens it and
/// shows the bridge. Whether it is open is saved.
/// </summary>
[NeedsInScene(typeof(ResourceManager))]
[NeedsInScene(typeof(managerContChar))]
public class Gate : Behaviour
{
    public const string BridgeBuiltMessage = "Bridge builded";

    /// <summary>
    /// Must start at 0 or more, since opening tests for exactly 0. A gate restored from the save
    /// keeps its full price here, so isBuilt, not this count, tells whether it is open.
    /// </summary>
    private int _requiredGold;
    [SceneRequired] public GameObject? bridge;
    public GameObject? createBridgeArea;
    public Animator? uiAnimator;
    public Animator? gateAnimator;
    public bool isBuilt;
    public float distanceToPlayer;
    public ResourceManager? resourceManager;
    public StackController? stackController;
    public managerContChar? player;
    public BuildingMenuUi? bmu;
    // Set from scene data only.
#pragma warning disable CS0649
    private UiText? _requiredGoldText;
#pragma warning restore CS0649
    public float uiTriggerRadius = 6f;
    public float timePassed;
    public float durationBetweenSpend = 0.1f;

    /// <summary>Gold still owed.</summary>
    public int RequiredGold => _requiredGold;

    protected override void Start()
    {
        resourceManager = FindObjectOfType<ResourceManager>();
        stackController = FindObjectOfType<StackController>();
        player = FindObjectOfType<managerContChar>();
        bmu = GetComponent<BuildingMenuUi>();

        // Comes after the lookups because CreateBridge closes the overlay through bmu.
        if (SaveSystem.GetGate())
            CreateBridge();
        if (!isBuilt)
            ConstructionText.Show(_requiredGoldText, _requiredGold);
    }

    protected override void Update()
    {
        if (isBuilt)
            return;
        if (player is null)
        {
            Debug.LogError("Gate: no player in the scene.");
            return;
        }

        distanceToPlayer = Vector3.Distance(player.Transform.Position, Transform.Position);
        if (distanceToPlayer <= uiTriggerRadius)
        {
            uiAnimator?.SetBool(AnimatorParameters.ShowUI, true);
            timePassed += Time.DeltaTime;
            // At most one gold per frame, and the overshoot is dropped: with 0.04 s frames and a
            // 0.1 s interval the timer reads 0.04, 0.08, 0.12, so a tick comes every 0.12 s.
            // Walking away keeps the time already gathered.
            if (timePassed > durationBetweenSpend)
            {
                SpendResourceForBridge();
                timePassed = 0f;
            }
        }
        else
        {
            uiAnimator?.SetBool(AnimatorParameters.ShowUI, false);
        }
    }

    /// <summary>One tick: one gold toward the price; the last one opens the gate.</summary>
    public void SpendResourceForBridge()
    {
        if (resourceManager is null)
        {
            Debug.LogError("Gate: no ResourceManager in the scene.");
            return;
        }
        if (_requiredGold > 0 && resourceManager.gold.count > 0)
        {
            resourceManager.SpendGold();
            Sounds.PlayAt(GameSounds.GoldSpent, Transform.Position);
            _requiredGold = Math.Max(0, _requiredGold - 1);
            ConstructionText.Show(_requiredGoldText, _requiredGold);
        }
        // Tested outside the spending branch, so the tick that pays the last gold also opens the
        // gate, and a price of 0 opens it on the first tick without gold.
        if (_requiredGold == 0)
        {
            Debug.Log(BridgeBuiltMessage);
            Sounds.PlayAt(GameSounds.GateOpens, Transform.Position);
            CreateBridge();
        }
    }

    /// <summary>Opens the gate: saves it, shows the bridge, swings the doors and closes the price overlay.</summary>
    public void CreateBridge()
    {
        // On a restore the flag is already set, so nothing is written back.
        if (!SaveSystem.GetGate())
            SaveSystem.SetGate(true);
        bridge?.SetActive(true);
        gateAnimator?.SetBool(AnimatorParameters.OpenDoor, true);
        if (bmu is not null)
            bmu.CloseUi();
        else
            Debug.LogError("Gate: no BuildingMenuUi on the gate's object.");
        isBuilt = true;
    }
}

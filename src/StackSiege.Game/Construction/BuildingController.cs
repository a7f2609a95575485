using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Game.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Ui;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Construction;

/// <summary>
/// A barracks or an archery. As a construction site it draws carried pieces off the player's stack while the
/// player stands near; once built it turns the player's gold into soldiers, one gold per tick. Whether it stands
/// is saved per kind, so a reloaded level has it standing again.
/// </summary>
[NeedsInScene(typeof(ResourceManager))]
[NeedsInScene(typeof(SoldierManager))]
[NeedsInScene(typeof(StackController))]
[NeedsInScene(typeof(managerContChar))]
public class BuildingController : Behaviour
{
    public const string IncorrectSoldierTypeMessage = "Incorrect soldier type";
    public const string RequirementsShownMessage = "Malzeme gereksinimlerini yazdır png çizginin içine";
    public const string BuildingCreatedMessage = "BuildingCreated";
    public const string UnitLimitMessage = "You hit unit limit. ";
    public const string SoldierSpawnedMessage = "SoldierSpawned";

    /// <summary>
    /// Also picks the save entry: Archer reads and writes the archery flag, Swordsman the barracks
    /// flag, so two buildings of one type share a single saved state.
    /// </summary>
    public SoldierManager.SoldierType soldierType;
    public int buildingLevel;
    public int requiredWood;
    public int requiredFood;
    public int requiredIron;
    public GameObject? building;
    [SceneRequired] public GameObject[] unitSpawnPlaceholders = [];
    [SceneRequired] public UnitCosts unitCosts = new();
    public Animator? uiAnimator;
    public int unitGold;
    public float distanceToPlayer;
    public ResourceManager? resourceManager;
    public SoldierManager? soldierManager;
    public StackController? stackController;
    public managerContChar? player;
    public GameObject? createBuildingArea;
    [SceneRequired] public GameObject? spawnArea;
    public float uiTriggerRadius = 6f;
    public float timePassed;
    public float buildingDurationBetweenSpend = 0.1f;
    public float unitDurationBetweenSpend = 0.1f;
    public UiText? requiredWoodText;
    public UiText? requiredIronText;
    public UiText? requiredFoodText;
    public UiText? requiredGoldForUnit;

    // A building restored from the save puts the player inside its zone at load; the saved gold is not spent
    // until the player has walked out and come back, so a restart never turns it into (unsaved) soldiers.
    private bool _waitsForReturn;

    /// <summary>Restored from the save with the player put inside: it spends nothing until the player comes back.</summary>
    internal bool WaitsForReturn => _waitsForReturn;
    private bool _limitSounded;

    protected override void Start()
    {
        resourceManager = FindObjectOfType<ResourceManager>();
        soldierManager = FindObjectOfType<SoldierManager>();
        stackController = FindObjectOfType<StackController>();
        player = FindObjectOfType<managerContChar>();

        if (!IsKnownType(soldierType))
            Debug.Log(IncorrectSoldierTypeMessage);
        else if (soldierType == SoldierManager.SoldierType.Archer ? SaveSystem.GetArchery() : SaveSystem.GetBarracks())
        {
            CreateBuilding();
            _waitsForReturn = true;
        }

        if (buildingLevel == 0)
        {
            ConstructionText.Show(requiredWoodText, requiredWood);
            ConstructionText.Show(requiredIronText, requiredIron);
            ConstructionText.Show(requiredFoodText, requiredFood);
            Debug.Log(RequirementsShownMessage);
        }
    }

    protected override void Update()
    {
        if (player is null || spawnArea is null)
        {
            Debug.LogError(player is null
                ? "BuildingController: no player in the scene."
                : "BuildingController: no spawnArea set.");
            return;
        }

        distanceToPlayer = Vector3.Distance(player.Transform.Position, spawnArea.Transform.Position);
        if (buildingLevel > 0)
        {
            if (distanceToPlayer > uiTriggerRadius)
            {
                uiAnimator?.SetBool(AnimatorParameters.ShowUI, false);
                _waitsForReturn = false;
                _limitSounded = false;
                return;
            }
            uiAnimator?.SetBool(AnimatorParameters.ShowUI, true);
            if (_waitsForReturn)
                return;
            timePassed += Time.DeltaTime;
            if (timePassed > unitDurationBetweenSpend)
            {
                SpendResourceForUnit();
                timePassed = 0f;
            }
        }
        else if (distanceToPlayer <= uiTriggerRadius)
        {
            timePassed += Time.DeltaTime;
            if (timePassed > buildingDurationBetweenSpend)
            {
                SpendResourceForBuilding();
                timePassed = 0f;
            }
        }
    }

    /// <summary>One tick of a site: at most one carried piece each of wood, iron and food, in that order.</summary>
    public void SpendResourceForBuilding()
    {
        if (stackController is null)
        {
            Debug.LogError("BuildingController: no StackController in the scene.");
            return;
        }

        if (SiteSpending.Tick(GameObject, stackController, ref requiredWood, requiredWoodText, ref requiredIron, requiredIronText,
                ref requiredFood, requiredFoodText))
        {
            Debug.Log(BuildingCreatedMessage);
            Sounds.PlayAt(GameSounds.BuildingRises, Transform.Position);
            CreateBuilding();
        }
    }

    /// <summary>One tick of a finished building: one gold toward the next soldier, who spawns when the price is paid.</summary>
    public void SpendResourceForUnit()
    {
        if (resourceManager is null || soldierManager is null)
        {
            Debug.LogError("BuildingController: no ResourceManager or SoldierManager in the scene.");
            return;
        }

        int soldiers = soldierManager.soldierList.Count;
        if (soldiers >= soldierManager.unitLimit)
        {
            Debug.Log(UnitLimitMessage);
            // Heard once on reaching the limit, not on every tick spent waiting at it.
            if (!_limitSounded)
                Sounds.PlayAt(GameSounds.UnitLimit, Transform.Position);
            _limitSounded = true;
            return;
        }
        _limitSounded = false;

        if (unitGold > 0 && resourceManager.gold.count > 0)
        {
            resourceManager.SpendGold();
            Sounds.PlayAt(GameSounds.GoldSpent, Transform.Position);
            unitGold -= 1;
            ConstructionText.Show(requiredGoldForUnit, unitGold);
        }

        if (unitGold != 0)
            return;

        Debug.Log(SoldierSpawnedMessage);
        Sounds.PlayAt(soldierType == SoldierManager.SoldierType.Archer ? GameSounds.ArcherBought : GameSounds.SwordsmanBought, Transform.Position);
        if (unitSpawnPlaceholders.Length == 0 || unitCosts.unit is null)
        {
            Debug.LogError(unitSpawnPlaceholders.Length == 0
                ? "BuildingController: no unit spawn points set."
                : "BuildingController: no soldier template set in unitCosts.");
            return;
        }
        soldierManager.CollectSoldier(unitSpawnPlaceholders[soldiers % unitSpawnPlaceholders.Length], soldierType, unitCosts.unit);
        SetUnitValues();
    }

    /// <summary>Turns the site into the finished building and saves that it stands.</summary>
    public void CreateBuilding()
    {
        uiAnimator?.SetBool(AnimatorParameters.Created, true);

        if (soldierType == SoldierManager.SoldierType.Swordsman)
        {
            // Writes only when the flag is not yet set, so restoring on load leaves the save
            // alone.
            if (!SaveSystem.GetBarracks())
                SaveSystem.SetBarracks(true);
        }
        else if (soldierType == SoldierManager.SoldierType.Archer)
        {
            if (!SaveSystem.GetArchery())
                SaveSystem.SetArchery(true);
        }
        else
        {
            Debug.Log(IncorrectSoldierTypeMessage);
        }

        uiAnimator?.SetBool(AnimatorParameters.ShowUI, true);

        // Happens on a restore too, so loading a level with this building saved also moves the
        // player here. A missing player or point is only logged and the building still completes.
        if (unitSpawnPlaceholders.Length > 0 && player is not null)
            player.SetPosition(unitSpawnPlaceholders[0]);
        else
            Debug.LogError("BuildingController: no player or no spawn point to place the player at.");

        building?.SetActive(true);
        SetUnitValues();
        spawnArea?.SetActive(true);
        createBuildingArea?.SetActive(false);
        buildingLevel = 1;
    }

    internal void SetUnitValues()
    {
        // Refills the countdown after each spawn and on completion, replacing whatever value the
        // scene held.
        unitGold = unitCosts.requiredGold;
        ConstructionText.Show(requiredGoldForUnit, unitGold);
    }

    private static bool IsKnownType(SoldierManager.SoldierType type) =>
        type is SoldierManager.SoldierType.Swordsman or SoldierManager.SoldierType.Archer;
}

using System.Numerics;
using StackSiege.Game.Economy;
using StackSiege.Game.Player;
using StackSiege.Game.Save;
using StackSiege.Platform.Ui;
using StackSiege.Platform.Audio;
using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Construction;

/// <summary>
/// A windmill: built from carried pieces like a barracks, then it throws out a burst of coins every
/// <see cref="goldEarnTime"/> seconds wherever the player is. Whether it stands is saved.
/// </summary>
[NeedsInScene(typeof(ResourceManager))]
[NeedsInScene(typeof(StackController))]
[NeedsInScene(typeof(managerContChar))]
public class WindMill : Behaviour
{
    public int requiredWood;
    public int requiredFood;
    public int requiredIron;
    public bool isBuilt;
    public GameObject? createBuildingArea;
    public GameObject? building;
    [SceneRequired] public GameObject? goldSpawnPlaceHolder;
    public GameObject? charPos;
    [SceneRequired] public GameObject? center;
    [SceneRequired] public GameObject? gold;
    public float goldEarnTime = 3f;
    public float uiTriggerRadius = 6f;
    public float buildingDurationBetweenSpend = 0.1f;
    public int goldValue = 5;
    public UiText? requiredWoodText;
    public UiText? requiredIronText;
    public UiText? requiredFoodText;
    public float distanceToPlayer;
    public float timePassed;
    public ResourceManager? resourceManager;
    public StackController? stackController;
    public managerContChar? player;

    protected override void Start()
    {
        resourceManager = FindObjectOfType<ResourceManager>();
        stackController = FindObjectOfType<StackController>();
        player = FindObjectOfType<managerContChar>();

        if (SaveSystem.GetWindmill())
            CreateBuilding();

        if (!isBuilt)
        {
            ConstructionText.Show(requiredWoodText, requiredWood);
            ConstructionText.Show(requiredIronText, requiredIron);
            ConstructionText.Show(requiredFoodText, requiredFood);
            Debug.Log(BuildingController.RequirementsShownMessage);
        }
    }

    protected override void Update()
    {
        // Comes before the null checks so that a finished windmill keeps producing even with no
        // player or center.
        if (isBuilt)
        {
            timePassed += Time.DeltaTime;
            if (timePassed > goldEarnTime)
            {
                Burst();
                timePassed = 0f;
            }
            return;
        }

        if (player is null || center is null)
        {
            Debug.LogError(player is null ? "WindMill: no player in the scene." : "WindMill: no center set.");
            return;
        }
        distanceToPlayer = Vector3.Distance(player.Transform.Position, center.Transform.Position);
        if (distanceToPlayer > uiTriggerRadius)
            return;
        timePassed += Time.DeltaTime;
        if (timePassed > buildingDurationBetweenSpend)
        {
            SpendResourceForBuilding();
            timePassed = 0f;
        }
    }

    /// <summary>One tick of the site: at most one carried piece each of wood, iron and food, in that order.</summary>
    public void SpendResourceForBuilding()
    {
        if (stackController is null)
        {
            Debug.LogError("WindMill: no StackController in the scene.");
            return;
        }

        if (SiteSpending.Tick(GameObject, stackController, ref requiredWood, requiredWoodText, ref requiredIron, requiredIronText,
                ref requiredFood, requiredFoodText))
        {
            Debug.Log(BuildingController.BuildingCreatedMessage);
            Sounds.PlayAt(GameSounds.BuildingRises, Transform.Position);
            CreateBuilding();
        }
    }

    /// <summary>Turns the site into the working windmill and saves that it stands.</summary>
    public void CreateBuilding()
    {
        // Only when not yet saved, like the other buildings: a restore on load must not rewrite a save file it just read.
        if (!SaveSystem.GetWindmill())
            SaveSystem.SetWindmill(true);
        // Only logged when missing: the windmill is still shown and marked built. This also runs
        // on a restore, so loading places the player at charPos.
        if (player is not null && charPos is not null)
            player.SetPosition(charPos);
        else
            Debug.LogError("WindMill: no player or no charPos to place the player at.");
        building?.SetActive(true);
        createBuildingArea?.SetActive(false);
        isBuilt = true;
    }

    private void Burst()
    {
        if (goldValue <= 0)
            return;
        if (gold is null || goldSpawnPlaceHolder is null)
        {
            Debug.LogError(gold is null ? "WindMill: no coin template set." : "WindMill: no goldSpawnPlaceHolder set.");
            return;
        }
        var at = goldSpawnPlaceHolder.Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < goldValue; i++)
        {
            var coin = Instantiate(gold, at, rotation).GetComponent<CollectableResource>();
            if (coin is null)
            {
                Debug.LogError("WindMill: the coin template has no CollectableResource.");
                return;
            }
            coin.SetGoldValue(1);
            // A rich burst: each coin a little later and a little higher than the one before.
            Sounds.PlayAt(GameSounds.WindmillCoin, at, 1f + 0.035f * i, 0.05f * i);
        }
    }
}

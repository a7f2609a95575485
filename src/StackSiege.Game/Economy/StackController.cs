using System.Numerics;
using StackSiege.Game.Player;
using StackSiege.Game.Vocabulary;
using StackSiege.Game.Flow;
using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Economy;

/// <summary>
/// The carry stack on the player's back: picks up landed pieces and coins, sells from the top inside the
/// market, and hands single pieces to construction sites, closing the gap each leaver leaves.
/// </summary>
public class StackController : Behaviour
{
    internal GameObject? targetStorage;
    public int woodvalue;
    public int ironValue;
    public int foodValue;
    /// <summary>Carried pieces, bottom first.</summary>
    public List<CollectableResource> collectedResources = new();
    public GameObject stack = null!;
    // Not consulted: pickups are unlimited, as players of the game expect.
    public int stackLimit = 10;
    public float allHeight;
    internal float timePassed;
    public float duration = 1f;
    internal bool selling;
    internal ResourceManager resourceManager = null!;

    protected override void Start()
    {
        resourceManager = FindObjectOfType<ResourceManager>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.CollectableResource))
        {
            var piece = other.GetComponent<CollectableResource>();
            if (piece is null || !piece.touchedGround || piece.isCollected)
                return;

            var type = piece.resourceType;
            piece.SetCollected();
            if (type == Source.SourceType.Gold)
            {
                resourceManager.AddGoldOnce(piece.goldValue);
                return;
            }

            AddToStack(piece);
            GameHaptics.Play(HapticTypes.MediumImpact);
        }
        else if (other.CompareTag(Tags.Market))
        {
            selling = true;
            var point = other.GetComponent<Storage>()?.resourceMovePoint;
            if (point is not null)
            {
                targetStorage = point;
            }
            else
            {
                targetStorage = other.GameObject;
                Debug.Log("Set placeholder for rescource move position at market.");
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Market))
            return;
        // The selling clock keeps its value, so a quick exit and return does not restart the wait.
        targetStorage = null;
        selling = false;
    }

    protected override void Update()
    {
        if (!selling)
            return;
        timePassed += Time.DeltaTime;
        if (timePassed > duration)
        {
            SellOne();
            timePassed = 0f;
        }
    }

    private void AddToStack(CollectableResource piece)
    {
        piece.Transform.SetParent(stack.Transform, true);
        var slot = NextPosition(piece);
        collectedResources.Add(piece);
        var type = piece.resourceType;
        resourceManager.AddResources(type, FindResourceValue(type));
        piece.MoveToStack(slot);
    }

    // Boxes pivot at their centres, so each slot sits half the lower box plus half the new one higher.
    private Vector3 NextPosition(CollectableResource piece)
    {
        piece.Transform.LocalRotation = Quaternion.Identity;
        float height = piece.colliderYSize;
        float y;
        if (collectedResources.Count == 0)
        {
            allHeight = 0f;
            y = 0f;
        }
        else
        {
            float below = collectedResources[^1].colliderYSize;
            y = allHeight + below / 2f + height / 2f;
            allHeight = y;
        }

        return new Vector3(0f, y, 0f);
    }

    private void SellOne()
    {
        int count = collectedResources.Count;
        if (count < 1)
            return;

        var top = collectedResources[count - 1];
        var storage = targetStorage
            ?? throw new InvalidOperationException("StackController: selling without a storage point.");
        top.SetSelling();
        top.MoveToStorage(storage.Transform.Position);
        CloseGap(count, top);
    }

    /// <param name="position">The leaver's place, counted from 1 at the bottom.</param>
    private void CloseGap(int position, CollectableResource leaving)
    {
        int k = position - 1;
        float height = collectedResources[k].colliderYSize;
        for (int i = k + 1; i < collectedResources.Count; i++)
            collectedResources[i].ChangePositionAtStack(height);
        allHeight -= height;
        collectedResources.Remove(leaving);
    }

    /// <summary>Hands the topmost carried piece of that type to a construction site; nothing when none is carried.</summary>
    public void BuiildAndReplaceResources(GameObject target, Source.SourceType sourceType)
    {
        for (int i = collectedResources.Count - 1; i >= 0; i--)
        {
            var piece = collectedResources[i];
            if (piece.resourceType != sourceType)
                continue;

            resourceManager.SpendResources(sourceType, FindResourceValue(sourceType));
            // No SetSelling: a site pays no gold.
            piece.MoveToStorage(target.Transform.Position);
            CloseGap(i + 1, piece);
            return;
        }
    }

    public int FindResourceValue(Source.SourceType sourceType) => sourceType switch
    {
        Source.SourceType.Wood => woodvalue,
        Source.SourceType.Iron => ironValue,
        Source.SourceType.Food => foodValue,
        _ => 0,
    };
}

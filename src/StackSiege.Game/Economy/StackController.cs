using System.Numerics;
using StackSiege.Game.Feedback;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Ui;
using StackSiege.Platform.Audio;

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
    [SceneRequired] public GameObject stack = null!;
    // Not consulted: pickups are unlimited, as players of the game expect.
    public int stackLimit = 10;
    public float allHeight;
    internal float timePassed;
    public float duration = 1f;
    internal bool selling;
    internal ResourceManager resourceManager = null!;
    /// <summary>Shown rising over each picked piece ("+1"); none when unset.</summary>
    public GameObject? gainPopup;
    /// <summary>Shown rising over each collected coin ("+N" gold); none when unset.</summary>
    public GameObject? goldPopup;
    /// <summary>A ring that fills towards the next sale while the market sells; hidden otherwise.</summary>
    public UiImage? sellRing;

    // Popups start a little above what was picked up, clear of the character's head.
    private static readonly Vector3 PopupLift = new(0f, 1.8f, 0f);
    // How near a waiting piece must stay to count as touching the character: one that glanced off it comes to
    // rest a hair's breadth away and looks, to the player, as if it lay against the character.
    private const float TouchMargin = 0.25f;
    // Slower than this, a waiting piece that has not reached the ground rests on the character.
    private const float RestingSpeed = 0.05f;

    // Pieces that met the character before they could be taken (still flying, or coming to rest on it):
    // the character never walks into them again, so they are taken the moment they can be.
    private readonly List<CollectableResource> _waiting = new();
    private Collider? _body;
    private PickupPitch _pickupPitch;

    protected override void Start()
    {
        resourceManager = FindObjectOfType<ResourceManager>()!;
        _body = GetComponent<CharacterController>() ?? GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.CollectableResource))
        {
            var piece = other.GetComponent<CollectableResource>();
            if (piece is null || piece.isCollected)
                return;
            if (!piece.touchedGround)
            {
                Wait(piece);
                return;
            }
            Take(piece);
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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(Tags.CollectableResource))
            return;
        var piece = collision.GameObject.GetComponent<CollectableResource>();
        if (piece is not null && !piece.isCollected && !piece.touchedGround)
            Wait(piece);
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
        if (_waiting.Count > 0)
            TakeWaitingPieces();

        if (selling)
        {
            timePassed += Time.DeltaTime;
            if (timePassed > duration)
            {
                SellOne();
                timePassed = 0f;
            }
        }

        ShowSellProgress();
    }

    private void ShowSellProgress()
    {
        var ring = sellRing;
        if (ring is null)
            return;
        bool show = selling && collectedResources.Count > 0;
        if (ring.Enabled != show)
            ring.Enabled = show;
        if (show)
            ring.FillAmount = duration > 0f ? timePassed / duration : 1f;
    }

    private void Take(CollectableResource piece)
    {
        var type = piece.resourceType;
        var at = piece.Transform.Position + PopupLift;
        piece.SetCollected();
        if (type == Source.SourceType.Gold)
        {
            resourceManager.AddGoldOnce(piece.goldValue);
            GainPopup.Show(goldPopup, at, piece.goldValue);
            Sounds.PlayAt(GameSounds.CoinCollected, at);
            return;
        }

        AddToStack(piece);
        GainPopup.Show(gainPopup, at, FindResourceValue(type));
        GameHaptics.Play(HapticTypes.MediumImpact);
        Sounds.PlayAt(GameSounds.PiecePickedUp, at, _pickupPitch.Next(Time.Elapsed));
    }

    private void Wait(CollectableResource piece)
    {
        if (!_waiting.Contains(piece))
            _waiting.Add(piece);
    }

    private void TakeWaitingPieces()
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var piece = _waiting[i];
            if (piece.IsDestroyed || piece.isCollected || !Touches(piece))
            {
                _waiting.RemoveAt(i);
                continue;
            }

            if (!piece.touchedGround)
            {
                // Still falling past, or lying on the character's head or shoulders: it counts as landed there.
                var pieceBody = piece.GetComponent<Rigidbody>();
                if (pieceBody is null || pieceBody.IsKinematic || pieceBody.Velocity.LengthSquared() > RestingSpeed * RestingSpeed)
                    continue;
                piece.Land();
            }

            _waiting.RemoveAt(i);
            Take(piece);
        }
    }

    private bool Touches(CollectableResource piece)
    {
        var box = piece.GetComponent<Collider>();
        if (_body is null || box is null || !box.IsSimulated || !_body.IsSimulated)
            return false;
        var margin = new Vector3(TouchMargin);
        Vector3 aMin = box.BoundsMin - margin, aMax = box.BoundsMax + margin;
        Vector3 bMin = _body.BoundsMin, bMax = _body.BoundsMax;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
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
        Sounds.PlayAt(GameSounds.MarketSale, storage.Transform.Position);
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
            Sounds.PlayAt(GameSounds.PieceToSite, target.Transform.Position);
            CloseGap(i + 1, piece);
            return;
        }
    }

    /// <summary>Whether a piece of that type is on the stack (sold pieces on their way to the market are not).</summary>
    public bool Carries(Source.SourceType sourceType)
    {
        for (int i = collectedResources.Count - 1; i >= 0; i--)
        {
            if (collectedResources[i].resourceType == sourceType)
                return true;
        }
        return false;
    }

    public int FindResourceValue(Source.SourceType sourceType) => sourceType switch
    {
        Source.SourceType.Wood => woodvalue,
        Source.SourceType.Iron => ironValue,
        Source.SourceType.Food => foodValue,
        _ => 0,
    };
}

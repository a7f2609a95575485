using System.Globalization;
using System.Numerics;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Economy;

/// <summary>
/// A resource piece or gold coin: thrown out, landed and waiting to be picked up, then moved into its stack
/// slot and finally out to a storage point. Each move starts from where the piece is, on its own clock: a
/// piece sold while still gliding into its slot leaves from where it is instead of jumping.
/// </summary>
public sealed class CollectableResource : Behaviour
{
    // The thrown piece is shown this much larger and shrinks back as it moves into the stack.
    private const float ThrownEnlargement = 1.5f;

    public Source.SourceType resourceType;
    internal bool isSelling;
    internal bool isCollected;
    internal bool newPositionSetted;
    internal bool touchedGround;
    internal bool movingToStorage;
    internal Vector3 targetPosition;
    internal Vector3 startPosition;
    internal Vector3 goldSpawnPosition;
    internal Vector3 size;
    public float scale = ThrownEnlargement;
    public float forceUpLimit = 200f;
    public float forceLowLimit = 50f;
    public float colliderYSize;
    internal float timeElapsed;
    internal float storageTimeElapsed;
    internal float destroyTimer;
    public float lerpDuration = 3f;
    public float destroyTime = 10f;
    internal ResourceManager? resourceManager;
    internal int goldValue;
    /// <summary>Seconds before vanishing in which an uncollected piece blinks, faster towards the end.</summary>
    public float blinkTime = 3f;

    // The scale the move to storage starts from: a piece leaving mid-glide is still enlarged.
    private Vector3 _storageStartScale;
    private MeshRenderer[]? _looks;
    private float _blinkPhase;
    private bool _hidden;
    private Rigidbody? _body;
    private BoxCollider? _box;

    // At creation, not on the first frame: a copy made mid-frame can touch the ground in the next physics
    // step, before its first frame comes.
    protected override void Awake()
    {
        _box = GetComponent<BoxCollider>();
        _body = GetComponent<Rigidbody>();
        ObjectRoster<CollectableResource>.Of(World).Add(this);
    }

    protected override void OnDestroy() => ObjectRoster<CollectableResource>.Of(World).Remove(this);

    protected override void Start()
    {
        resourceManager = ObjectRoster<ResourceManager>.Of(World).FirstLive();
        colliderYSize = Box().Size.Y;

        int yaw = GameRandom.Range(0, 360);
        size = Transform.LocalScale;
        // Copies are made with a turn about y only, so x and z are 0 here and the heading is purely random.
        var q = Transform.Rotation;
        Transform.EulerAngles = new Vector3(q.X, yaw, q.Z);
        Throw();
        Transform.LocalScale = size * scale;
    }

    private void Throw()
    {
        float strength = GameRandom.Range(forceLowLimit, forceUpLimit);
        Body().Velocity = Transform.Forward * strength * Time.FixedDeltaTime;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(Tags.Ground))
            Land();
    }

    /// <summary>Freezes the piece where it is and makes it a trigger the player can walk into.</summary>
    internal void Land()
    {
        if (!touchedGround && resourceType != Source.SourceType.Gold)
            Sounds.PlayAt(GameSounds.PieceLanded, Transform.Position);
        touchedGround = true;
        var body = Body();
        body.Velocity = Vector3.Zero;
        body.UseGravity = false;
        body.IsKinematic = true;
        Box().IsTrigger = true;
    }

    protected override void Update()
    {
        // The piece's own world's: the clock's front would look the current world up for every piece, every frame.
        float dt = World.DeltaTime;

        if (newPositionSetted)
        {
            if (timeElapsed < lerpDuration)
            {
                float t = SmoothStep(timeElapsed / lerpDuration);
                Transform.LocalPosition = startPosition + (targetPosition - startPosition) * t;
                var thrown = size * ThrownEnlargement;
                Transform.LocalScale = thrown + (size - thrown) * t;
                timeElapsed += dt;
            }
            else
            {
                timeElapsed = 0f;
                newPositionSetted = false;
                Transform.LocalPosition = targetPosition;
            }
        }

        if (movingToStorage)
        {
            if (storageTimeElapsed < lerpDuration)
            {
                // Detached for this move, so local is world.
                float t = SmoothStep(storageTimeElapsed / lerpDuration);
                Transform.LocalPosition = startPosition + (targetPosition - startPosition) * t;
                Transform.LocalScale = _storageStartScale + (size - _storageStartScale) * t;
                storageTimeElapsed += dt;
            }
            else
            {
                Transform.Position = targetPosition;
                if (isSelling)
                {
                    if (resourceManager is null)
                        Debug.LogError("CollectableResource: no ResourceManager in the scene; the sold piece pays nothing.");
                    else
                        resourceManager.SpawnGold(goldSpawnPosition, resourceType);
                }

                movingToStorage = false;
                isSelling = false;
                Destroy(GameObject);
            }
        }

        if (!isCollected)
        {
            destroyTimer += dt;
            if (destroyTimer > destroyTime)
                Destroy(GameObject);
            else
                Blink(destroyTime - destroyTimer, dt);
        }
    }

    // A piece about to vanish blinks, quicker as the end comes, so the player knows to hurry.
    private void Blink(float secondsLeft, float dt)
    {
        bool hide = false;
        if (secondsLeft < blinkTime)
        {
            float urgency = 1f - secondsLeft / blinkTime;
            _blinkPhase += dt * (3f + 7f * urgency);
            hide = _blinkPhase - MathF.Floor(_blinkPhase) > 0.65f;
        }
        SetHidden(hide);
    }

    private void SetHidden(bool hide)
    {
        if (hide == _hidden)
            return;
        _hidden = hide;
        var looks = Looks;
        for (int i = 0; i < looks.Length; i++)
            looks[i].Visible = !hide;
    }

    private static float SmoothStep(float s)
    {
        float t = s * s * (3f - 2f * s);
        return Mathf.Clamp01(t);
    }

    public void SetGoldValue(int GoldValue) => goldValue = GoldValue;

    public int GetGoldValue() => goldValue;

    public float GetHeight() => colliderYSize;

    /// <summary>The piece's renderers, itself and its children, looked up when first asked for.</summary>
    internal MeshRenderer[] Looks => _looks ??= GetComponentsInChildren<MeshRenderer>();

    public bool GetTouchedGround() => touchedGround;

    public bool GetIsCollected() => isCollected;

    public void SetCollected()
    {
        isCollected = true;
        SetHidden(false);
        // A coin pays on pickup and is gone at the end of the frame.
        if (resourceType == Source.SourceType.Gold)
            Destroy(GameObject);
    }

    public void SetSelling() => isSelling = true;

    /// <summary>Starts the move into a stack slot, given in the anchor's local space.</summary>
    public void MoveToStack(Vector3 position)
    {
        targetPosition = position;
        startPosition = Transform.LocalPosition;
        timeElapsed = 0f;
        newPositionSetted = true;
    }

    /// <summary>Starts the move out of the stack to a world point (the market's storage point or a site).</summary>
    public void MoveToStorage(Vector3 position)
    {
        var market = GameObject.FindWithTag(Tags.Market)
            ?? throw new InvalidOperationException("CollectableResource: no object tagged \"Market\" in the scene.");
        Transform.SetParent(null, true);
        // The glide into the slot ends here; its local end points mean nothing without the stack.
        newPositionSetted = false;
        timeElapsed = 0f;
        startPosition = Transform.Position;
        _storageStartScale = Transform.LocalScale;
        storageTimeElapsed = 0f;
        targetPosition = position;
        goldSpawnPosition = market.Transform.Position + Vector3.UnitY;
        movingToStorage = true;
    }

    /// <summary>Moves the piece down the stack when a piece below it leaves.</summary>
    public void ChangePositionAtStack(float height)
    {
        Debug.Log(height.ToString(CultureInfo.InvariantCulture));
        var local = Transform.LocalPosition;
        local.Y -= height;
        Transform.LocalPosition = local;
        // A piece still on its way into the stack would otherwise land in its old slot and leave a gap.
        if (newPositionSetted)
            targetPosition.Y -= height;
    }

    private Rigidbody Body() =>
        _body ?? throw new InvalidOperationException($"CollectableResource '{Name}' has no Rigidbody.");

    private BoxCollider Box() =>
        _box ?? throw new InvalidOperationException($"CollectableResource '{Name}' has no BoxCollider.");
}

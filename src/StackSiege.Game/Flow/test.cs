using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Flow;

/// <summary>
/// Interface images at world points: coin and second-resource images created at a transform's screen point,
/// and one coin image pinned over a building while the camera moves.
/// </summary>
// The behaviour's name is the one the scenes use.
#pragma warning disable CS8981
public class test : Behaviour
#pragma warning restore CS8981
{
    public Transform? CollectibleCanvas;
    public GameObject? CoinImage;
    public GameObject? o2image;
    public Camera? mainCam;
    public Transform? CoinMovePlace;
    /// <summary>The most recently created one in the current world (the world keeps it, so two worlds never share it).</summary>
    public static test? instance
    {
        get => World.Current?.Services.Get<test>();
        set => (World.Current ?? throw new InvalidOperationException("No world is current on this thread.")).Services.Set(value);
    }

    public GameObject? building;

    protected override void Awake()
    {
        mainCam = Camera.Main;
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>A copy of the coin image under the canvas, at the screen point of <paramref name="_transform"/>.</summary>
    public GameObject? CreateCoinImage(Transform _transform) => CreateImage(CoinImage, _transform);

    /// <summary>The same with the second image kind.</summary>
    public GameObject? CreateO2Image(Transform _transform) => CreateImage(o2image, _transform);

    protected override void FixedUpdate() => PinCoin();

    // Again once the cameras have moved, so the pinned image never trails the camera by a frame.
    protected override void LateUpdate() => PinCoin();

    private GameObject? CreateImage(GameObject? image, Transform at)
    {
        if (image is null || CollectibleCanvas is null)
        {
            Debug.LogError(image is null ? "test: no image template set." : "test: no CollectibleCanvas set.");
            return null;
        }
        mainCam ??= Camera.Main;
        if (mainCam is null)
        {
            Debug.LogError("test: no main camera.");
            return null;
        }
        var copy = Instantiate(image, CollectibleCanvas);
        Place(copy, mainCam.WorldToScreenPoint(at.Position));
        return copy;
    }

    private void PinCoin()
    {
        if (CoinImage is null || building is null)
            return;
        mainCam ??= Camera.Main;
        if (mainCam is not null)
            Place(CoinImage, mainCam.WorldToScreenPoint(building.Transform.Position));
    }

    private static void Place(GameObject image, Vector3 screenPoint)
    {
        var rect = image.GetComponent<UiRect>();
        if (rect is not null)
            rect.ScreenPosition = new Vector2(screenPoint.X, screenPoint.Y);
    }
}

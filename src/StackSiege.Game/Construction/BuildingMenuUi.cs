using System.Numerics;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>
/// Keeps a screen-space overlay over a point of the world. It moves on every physics step, and once more after
/// the cameras have moved each frame, so the overlay never trails the camera by a frame.
/// </summary>
public class BuildingMenuUi : Behaviour, IClosableOverlay
{
    public Camera? mainCam;
    public GameObject? buildingMenuUi;
    public GameObject? buildingPlaceholder;

    private UiRect? _rect;

    protected override void Awake() => mainCam = Camera.Main;

    /// <summary>Hides the overlay for good.</summary>
    public void CloseUi()
    {
        if (buildingMenuUi is null)
        {
            Debug.LogError("BuildingMenuUi: no overlay object set.");
            return;
        }
        buildingMenuUi.SetActive(false);
    }

    protected override void FixedUpdate() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (buildingMenuUi is null || buildingPlaceholder is null || !buildingMenuUi.ActiveInHierarchy)
            return;
        // The main camera of a freshly loaded scene may come into being after this behaviour.
        mainCam ??= Camera.Main;
        if (mainCam is null)
            return;
        if (_rect is null || _rect.GameObject != buildingMenuUi)
            _rect = buildingMenuUi.GetComponent<UiRect>();
        if (_rect is null)
            return;
        var point = mainCam.WorldToScreenPoint(buildingPlaceholder.Transform.Position);
        _rect.ScreenPosition = new Vector2(point.X, point.Y);
    }
}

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
    private UiRect[]? _parts;
    private Graphic?[]? _partGraphics;
    private bool[] _partShown = [];
    private Vector2[] _partMins = [];
    private Vector2[] _partSizes = [];
    private Canvas? _canvas;

    // What the overlay was last placed from; while none of it changes the placement would come out the same.
    private bool _placed;
    private Vector3 _placedTarget;
    private Vector3 _placedCameraPosition;
    private Quaternion _placedCameraRotation;
    private float _placedFieldOfView;
    private int _placedWidth;
    private int _placedHeight;
    private float _placedScale;
    private Vector2 _placedAnchored;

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
        if (buildingMenuUi is null || buildingPlaceholder is null)
            return;
        if (!buildingMenuUi.ActiveInHierarchy)
        {
            // Hidden: nothing to follow until it shows again.
            Sleep();
            WakeWhenChanged(buildingMenuUi.Transform);
            return;
        }
        // The main camera of a freshly loaded scene may come into being after this behaviour.
        mainCam ??= Camera.Main;
        if (mainCam is null)
            return;
        if (_rect is null || _rect.GameObject != buildingMenuUi)
        {
            _rect = buildingMenuUi.GetComponent<UiRect>();
            _canvas = _rect?.Canvas;
            _placed = false;
        }
        if (_rect is null)
            return;

        var target = buildingPlaceholder.Transform.Position;
        var cameraTransform = mainCam.Transform;
        var cameraPosition = cameraTransform.Position;
        var cameraRotation = cameraTransform.Rotation;
        int width = World.Display.Width, height = World.Display.Height;
        float scale = _canvas?.GetScaleFactor(width, height) ?? 1f;
        if (_placed && scale == _placedScale && target == _placedTarget && cameraPosition == _placedCameraPosition
            && cameraRotation == _placedCameraRotation && mainCam.FieldOfView == _placedFieldOfView
            && width == _placedWidth && height == _placedHeight && _rect.AnchoredPosition == _placedAnchored)
        {
            SleepUntilMoved();
            return;
        }

        var point = mainCam.WorldToScreenPoint(target, width, height);
        _rect.SetScreenPosition(new Vector2(point.X, point.Y), width, height);
        KeepClearOfHud(new Vector2(point.X, point.Y), width, height);
        _placed = true;
        _placedTarget = target;
        _placedCameraPosition = cameraPosition;
        _placedCameraRotation = cameraRotation;
        _placedFieldOfView = mainCam.FieldOfView;
        _placedWidth = width;
        _placedHeight = height;
        _placedScale = scale;
        _placedAnchored = _rect.AnchoredPosition;
        SleepUntilMoved();
    }

    // The placement would come out the same until the building, the camera, the overlay itself or the screen changes.
    private void SleepUntilMoved()
    {
        Sleep();
        WakeWhenChanged(buildingPlaceholder!.Transform);
        WakeWhenChanged(mainCam!.Transform);
        WakeWhenChanged(mainCam);
        WakeWhenChanged(_rect!);
        if (_canvas is not null)
            WakeWhenChanged(_canvas);
    }

    // An overlay whose building stands behind a HUD panel is drawn at the panel's border, never under it.
    private void KeepClearOfHud(Vector2 point, int width, int height)
    {
        var areas = KeepClearAreas.Of(World);
        if (areas.Count == 0 || width <= 0 || height <= 0 || buildingMenuUi is null || _rect is null)
            return;
        if (_parts is null || _partGraphics is null)
        {
            _parts = buildingMenuUi.GetComponentsInChildren<UiRect>(includeInactive: true);
            _partGraphics = new Graphic?[_parts.Length];
            for (int i = 0; i < _parts.Length; i++)
                _partGraphics[i] = _parts[i].GetComponent<Graphic>();
            _partShown = new bool[_parts.Length];
            _partMins = new Vector2[_parts.Length];
            _partSizes = new Vector2[_parts.Length];
        }

        bool any = false;
        for (int i = 0; i < _parts.Length; i++)
        {
            _partShown[i] = _partGraphics[i] is { Enabled: true } && _parts[i].GameObject.ActiveInHierarchy;
            any |= _partShown[i];
        }
        if (!any)
            return;
        // The parts shown, in one pass: the panels they share are worked out once.
        UiRect.GetScreenRects(_parts, _partShown, width, height, _partMins, _partSizes);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < _parts.Length; i++)
        {
            if (!_partShown[i])
                continue;
            min = Vector2.Min(min, _partMins[i]);
            max = Vector2.Max(max, _partMins[i] + _partSizes[i]);
        }

        if (!(max.X > min.X))
            return;
        var move = areas.Displacement(min, max - min, width, height);
        if (move != Vector2.Zero)
            _rect.SetScreenPosition(point + move, width, height);
    }
}

using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>A screen-space overlay kept over a point of the world; the level ending closes it.</summary>
public class BuildingMenuUi : Behaviour
{
    public Camera? mainCam;
    public GameObject? buildingMenuUi;
    public GameObject? buildingPlaceholder;

    protected override void Awake()
    {
        mainCam = Camera.Main;
    }

    protected override void FixedUpdate()
    {
        if (mainCam is null || buildingMenuUi is null || buildingPlaceholder is null)
            return;
        var rect = buildingMenuUi.GetComponent<UiRect>();
        if (rect is null)
            return;
        var screen = mainCam.WorldToScreenPoint(buildingPlaceholder.Transform.Position);
        rect.ScreenPosition = new Vector2(screen.X, screen.Y);
    }

    /// <summary>Hides the overlay.</summary>
    public void CloseUi() => buildingMenuUi?.SetActive(false);
}

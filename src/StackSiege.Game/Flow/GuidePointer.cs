using System.Numerics;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Flow;

/// <summary>
/// When the guide's waypoint is off the screen, shows a marker at the screen's edge on the way to it, so the
/// guide can be found from wherever the camera looks.
/// </summary>
public class GuidePointer : Behaviour
{
    public GameObject? pointer;
    public float margin = 48f;
    public float aimHeight = 2f;

    private UiRect? _rect;

    protected override void LateUpdate()
    {
        if (pointer is null)
            return;
        var camera = Camera.Main;
        _rect ??= pointer.GetComponent<UiRect>();
        int width = World.Display.Width, height = World.Display.Height;
        if (camera is null || _rect is null || width <= 0 || height <= 0)
            return;

        var seen = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, aimHeight, 0f), width, height);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var offset = new Vector2(seen.X, seen.Y) - centre;
        // Behind the camera the projection comes out mirrored.
        if (seen.Z < 0f)
            offset = -offset;
        float halfW = width * 0.5f - margin, halfH = height * 0.5f - margin;
        bool onScreen = seen.Z > 0f && MathF.Abs(offset.X) <= halfW && MathF.Abs(offset.Y) <= halfH;
        // A waypoint seen under a HUD panel is as good as off the screen: the marker shows the way from the panel's border.
        var areas = KeepClearAreas.Of(World);
        bool underHud = onScreen && areas.Covers(new Vector2(seen.X, seen.Y), width, height);
        if ((onScreen && !underHud) || halfW <= 0f || halfH <= 0f)
        {
            if (pointer.ActiveSelf)
                pointer.SetActive(false);
            SleepUntilMoved(camera, areas);
            return;
        }

        float scale = underHud ? 1f : MathF.Min(halfW / MathF.Max(MathF.Abs(offset.X), 1e-3f), halfH / MathF.Max(MathF.Abs(offset.Y), 1e-3f));
        if (!pointer.ActiveSelf)
            pointer.SetActive(true);
        var at = centre + offset * scale;
        _rect.SetScreenPosition(at, width, height);
        // Along the edge the marker stops at a HUD panel's border instead of sliding under it.
        _rect.GetScreenRect(width, height, out var min, out var size);
        var move = areas.Displacement(min, size, width, height);
        if (move != Vector2.Zero)
            _rect.SetScreenPosition(at + move, width, height);
        SleepUntilMoved(camera, areas);
    }

    // The marker comes out the same until the waypoint, the camera, the marker itself, a HUD panel or the screen
    // changes.
    private void SleepUntilMoved(Camera camera, KeepClearAreas areas)
    {
        Sleep();
        WakeWhenChanged(Transform);
        WakeWhenChanged(camera.Transform);
        WakeWhenChanged(camera);
        WakeWhenChanged(_rect!);
        if (_rect!.Canvas is { } canvas)
            WakeWhenChanged(canvas);
        WakeWhenChanged(areas);
    }
}

using System.Numerics;

namespace StackSiege.Platform.Cameras;

/// <summary>
/// A perspective camera at its transform, looking along its forward (+z) with its up (+y); +x is on the
/// screen's right. Screen points are pixels with x from the LEFT and y from the BOTTOM of the screen, and the
/// point's depth along the view (world units) as z, the convention game code expects; a renderer that draws
/// with y down flips y itself. Points behind the camera get whatever the projection yields (negative depth);
/// nothing is clipped.
/// Scene data: <c>fieldOfView</c> (vertical, degrees), <c>nearClipPlane</c>, <c>farClipPlane</c>, <c>enabled</c>.
/// </summary>
public sealed class Camera : Component, IChangeSource
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;
    private bool enabled = true;
    private int _changes;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    // The view's inverse rotation and focal length, rebuilt only when the transform or the field of view
    // changed: overlays project several points a frame through a camera that mostly stands still.
    private int _viewVersion = -1;
    private Vector3 _viewPosition;
    private Quaternion _inverseRotation;
    private float _focal;
    private float _focalFov = float.NaN;

    /// <summary>
    /// The camera that renders the game: the first active one tagged "MainCamera", else the first active one;
    /// null when there is none.
    /// </summary>
    public static Camera? Main => World.Require().GetSystem<CameraDirector>()?.MainCamera;

    /// <summary>Vertical field of view in degrees, between 0 and 180 exclusive.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must lie between 0 and 180 degrees.");
            Change(ref fieldOfView, value);
        }
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The near clip plane must be a positive distance.");
            Change(ref nearClipPlane, value);
        }
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The far clip plane must be a positive distance.");
            Change(ref farClipPlane, value);
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            // Which camera is the main one may change with it.
            if (_activeState)
                CameraDirector.Of(World).CountCameraChange();
            else
                CountChange();
        }
    }

    /// <summary>
    /// Goes up whenever the lens or the enabled flag changes, and whenever any camera comes or goes (which camera is
    /// the main one may change with it). The pose is the transform's.
    /// </summary>
    public int ChangeCount => _changes;

    internal void CountChange()
    {
        _changes++;
        WakeWatchers();
    }

    private void Change(ref float field, float value)
    {
        if (field == value)
            return;
        field = value;
        CountChange();
    }

    /// <summary>Width ÷ height of the current display.</summary>
    public float Aspect => (float)World.Display.Width / World.Display.Height;

    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => WorldToScreenPoint(worldPoint, World.Display.Width, World.Display.Height);

    /// <summary>Projects a world point onto a screen of the given size (pixels, y from the bottom, depth as z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, int screenWidth, int screenHeight)
    {
        CheckScreen(screenWidth, screenHeight);
        RefreshView();
        var view = Vector3.Transform(worldPoint - _viewPosition, _inverseRotation);
        float focal = _focal;
        float aspect = (float)screenWidth / screenHeight;
        float depth = SafeDepth(view.Z);
        float ndcX = focal / aspect * view.X / depth;
        float ndcY = focal * view.Y / depth;
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (ndcY + 1f) * 0.5f * screenHeight, view.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => ScreenToWorldPoint(screenPoint, World.Display.Width, World.Display.Height);

    /// <summary>The world point at depth <c>z</c> under a screen pixel: the inverse of <see cref="WorldToScreenPoint(Vector3, int, int)"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint, int screenWidth, int screenHeight)
    {
        CheckScreen(screenWidth, screenHeight);
        float focal = Focal();
        float aspect = (float)screenWidth / screenHeight;
        float depth = screenPoint.Z;
        float ndcX = screenPoint.X / screenWidth * 2f - 1f;
        float ndcY = screenPoint.Y / screenHeight * 2f - 1f;
        var view = new Vector3(ndcX * depth * aspect / focal, ndcY * depth / focal, depth);
        return Transform.Position + Vector3.Transform(view, Quaternion.Normalize(Transform.Rotation));
    }

    protected internal override void OnActivated() => CameraDirector.Of(World).Add(this);

    protected internal override void OnDeactivated() => CameraDirector.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<CameraDirector>()?.Remove(this);

    private float Focal() => 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);

    private void RefreshView()
    {
        var t = Transform;
        if (t._version != _viewVersion)
        {
            _viewPosition = t.Position;
            _inverseRotation = Quaternion.Conjugate(Quaternion.Normalize(t.Rotation));
            _viewVersion = t._version;
        }
        // Compared by bits, so a NaN never counts as unchanged.
        if (BitConverter.SingleToInt32Bits(fieldOfView) != BitConverter.SingleToInt32Bits(_focalFov))
        {
            _focal = Focal();
            _focalFov = fieldOfView;
        }
    }

    // A point in the camera's own plane would divide by zero; keep its side and give a huge but finite result.
    private static float SafeDepth(float z) => MathF.Abs(z) >= 1e-6f ? z : (z < 0f ? -1e-6f : 1e-6f);

    private static void CheckScreen(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height}", "A screen needs a positive width and height.");
    }
}

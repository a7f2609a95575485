using System.Numerics;

namespace StackSiege.Platform.Cameras;

/// <summary>
/// Keeps the cameras: which one is the main camera, and which virtual camera it follows. Each frame, after
/// the behaviours moved their objects, it moves the active virtual cameras to their targets and puts the main
/// camera at the pose of the live one (a cut, no blend), then adds any shake on top. Without a live virtual
/// camera the main camera stays where the scene or the game put it.
/// </summary>
public sealed class CameraDirector : IFrameSystem
{
    private readonly World _world;
    private readonly ActiveList<Camera> _cameras = new();
    private readonly ActiveList<VirtualCamera> _virtualCameras = new();
    private long _nextSerial;

    private float _shakeAmplitude;
    private float _shakeSeconds;
    private float _shakeTime;
    private Vector3 _appliedShake;
    private Camera? _shakenCamera;

    public CameraDirector(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public static CameraDirector Of(World world) => world.GetOrAddSystem(static w => new CameraDirector(w));

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    // Which camera is the main one may change whenever one comes or goes.
    internal void CountCameraChange()
    {
        for (int i = 0; i < _cameras.Count; i++)
            _cameras[i].CountChange();
    }

    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras.Items;

    /// <summary>The first active, enabled camera tagged "MainCamera", else the first active, enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var camera = _cameras[i];
                if (!camera.Enabled)
                    continue;
                if (camera.CompareTag(Camera.MainCameraTag))
                    return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>The active virtual camera with the highest priority (the most recently activated on a tie), or null.</summary>
    public VirtualCamera? LiveCamera
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _virtualCameras.Count; i++)
            {
                var candidate = _virtualCameras[i];
                if (best is null || candidate.Priority > best.Priority
                    || (candidate.Priority == best.Priority && candidate._activationSerial > best._activationSerial))
                {
                    best = candidate;
                }
            }
            return best;
        }
    }

    /// <summary>True while a shake is running.</summary>
    public bool IsShaking => _shakeTime < _shakeSeconds;

    /// <summary>The shake offset applied to the main camera this frame (world units).</summary>
    public Vector3 ShakeOffset => _appliedShake;

    /// <summary>
    /// Shakes the main camera by up to <paramref name="amplitude"/> world units, fading out over
    /// <paramref name="seconds"/> of real time. A weaker shake does not cut a stronger one short.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!(amplitude > 0f) || !(seconds > 0f) || float.IsInfinity(amplitude) || float.IsInfinity(seconds))
            return;
        if (amplitude < CurrentAmplitude())
            return;
        _shakeAmplitude = amplitude;
        _shakeSeconds = seconds;
        _shakeTime = 0f;
    }

    internal void Add(Camera camera)
    {
        _cameras.Add(camera);
        CountCameraChange();
    }

    internal void Remove(Camera camera)
    {
        _cameras.Remove(camera);
        camera.CountChange();
        CountCameraChange();
        if (_shakenCamera == camera)
        {
            camera.Transform.Position -= _appliedShake;
            _appliedShake = Vector3.Zero;
            _shakenCamera = null;
        }
    }

    internal void Add(VirtualCamera camera)
    {
        camera._activationSerial = ++_nextSerial;
        camera._activeSeconds = 0f;
        _virtualCameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _virtualCameras.Remove(camera);

    public FrameSlot Slot => FrameSlot.Cameras;

    public void FrameUpdate(float deltaTime)
    {
        ExpireIntroShots(deltaTime);
        for (int i = 0; i < _virtualCameras.Count; i++)
            _virtualCameras[i].UpdatePose(deltaTime);

        var main = MainCamera;
        if (_shakenCamera is not null && _shakenCamera != main)
        {
            _shakenCamera.Transform.Position -= _appliedShake;
            _appliedShake = Vector3.Zero;
            _shakenCamera = null;
        }
        if (main is null)
            return;

        var t = main.Transform;
        var live = LiveCamera;
        Vector3 rest;
        if (live is not null)
        {
            rest = live.Transform.Position;
            t.Rotation = live.Transform.Rotation;
            if (live.FieldOfView > 0f)
                main.FieldOfView = live.FieldOfView;
        }
        else
        {
            rest = t.Position - _appliedShake;
        }

        _appliedShake = NextShake(_world.UnscaledDeltaTime, t.Rotation);
        _shakenCamera = _appliedShake == Vector3.Zero ? null : main;
        t.Position = rest + _appliedShake;
    }

    private void ExpireIntroShots(float deltaTime)
    {
        // Backwards: deactivating removes the camera (and perhaps cameras below it) from the list.
        for (int i = _virtualCameras.Count - 1; i >= 0; i--)
        {
            if (i >= _virtualCameras.Count)
                continue;
            var camera = _virtualCameras[i];
            if (camera.DeactivateAfterSeconds <= 0f)
                continue;
            camera._activeSeconds += deltaTime;
            if (camera._activeSeconds >= camera.DeactivateAfterSeconds)
                camera.GameObject.SetActive(false);
        }
    }

    private float CurrentAmplitude() =>
        _shakeTime < _shakeSeconds ? _shakeAmplitude * (1f - _shakeTime / _shakeSeconds) : 0f;

    private Vector3 NextShake(float realDelta, Quaternion rotation)
    {
        if (_shakeTime >= _shakeSeconds)
            return Vector3.Zero;
        _shakeTime += realDelta;
        float strength = CurrentAmplitude();
        if (strength <= 0f)
            return Vector3.Zero;
        // Two sines of unrelated frequencies: a jitter that looks random but repeats exactly in tests.
        float x = MathF.Sin(_shakeTime * 97f) * strength;
        float y = MathF.Sin(_shakeTime * 71f + 1.3f) * strength;
        // Scaled so the offset never exceeds the amplitude, whatever the two sines do.
        return Vector3.Transform(new Vector3(x, y, 0f) * 0.70710677f, rotation);
    }
}

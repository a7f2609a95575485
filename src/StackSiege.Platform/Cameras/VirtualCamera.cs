using System.Numerics;

namespace StackSiege.Platform.Cameras;

/// <summary>
/// A camera pose the main camera can take. While its object is active the director moves it to its follow
/// target plus <see cref="Offset"/> (world axes, so the view does not swing as the target turns) and turns it
/// towards <see cref="LookAt"/>; without a look-at target it keeps its own rotation. The main camera takes
/// the pose of the active virtual camera with the highest priority; on a tie, the one activated last.
/// Scene data: <c>priority</c>, <c>follow</c>, <c>offset</c>, <c>lookAt</c>, <c>fieldOfView</c> (0 keeps
/// the camera's), <c>deactivateAfterSeconds</c> (0 never; an intro shot that hands over by itself),
/// <c>damping</c> (seconds to close most of the gap to a moving target; 0 sticks to it) and
/// <c>boundsMin</c>/<c>boundsMax</c> (the box the followed point is held in, so the view stays over the level;
/// an empty box holds nothing).
/// </summary>
public sealed class VirtualCamera : Component
{
    private int priority = 10;
    private Transform? follow;
    private Vector3 offset;
    private Transform? lookAt;
    private float fieldOfView;
    private float deactivateAfterSeconds;
    private float damping;
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    [NonSerialized] internal long _activationSerial;
    [NonSerialized] internal float _activeSeconds;
    // The first pose after activation is a cut: damping starts from where the target is, not from the scene's pose.
    [NonSerialized] private bool _placed;
    // What the last pose came from, when it has settled: the same inputs would give the very same pose again.
    [NonSerialized] private bool _settled;
    [NonSerialized] private bool _settledAtGoal;
    [NonSerialized] private float _settledDelta;
    [NonSerialized] private Transform? _settledFollow;
    [NonSerialized] private Transform? _settledLookAt;
    [NonSerialized] private Vector3 _settledFollowPosition;
    [NonSerialized] private Vector3 _settledLookAtPosition;
    [NonSerialized] private Vector3 _settledOffset;
    [NonSerialized] private Vector3 _settledBoundsMin;
    [NonSerialized] private Vector3 _settledBoundsMax;
    [NonSerialized] private Vector3 _settledPosition;
    [NonSerialized] private Quaternion _settledRotation;

    public int Priority { get => priority; set => priority = value; }

    /// <summary>The transform to stay at, plus <see cref="Offset"/>; null keeps the camera where the scene put it.</summary>
    public Transform? Follow { get => follow; set => follow = value; }

    /// <summary>Offset from the follow target in world axes.</summary>
    public Vector3 Offset { get => offset; set => offset = value; }

    public Transform? LookAt { get => lookAt; set => lookAt = value; }

    /// <summary>Vertical field of view to give the main camera; 0 leaves the camera's own.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!(value >= 0f && value < 180f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must lie between 0 and 180 degrees (0 keeps the camera's).");
            fieldOfView = value;
        }
    }

    /// <summary>Seconds of game time after activation at which the object deactivates itself; 0 never.</summary>
    public float DeactivateAfterSeconds
    {
        get => deactivateAfterSeconds;
        set => deactivateAfterSeconds = Math.Max(0f, value);
    }

    /// <summary>
    /// Time constant of the follow in seconds of game time: after one constant the camera has closed about
    /// two thirds of the gap to its target. 0 keeps it exactly at the target.
    /// </summary>
    public float Damping
    {
        get => damping;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Damping must be a finite number of seconds, at least 0.");
            damping = value;
        }
    }

    /// <summary>Lower corner of the box the followed point (target position) is held in.</summary>
    public Vector3 BoundsMin { get => boundsMin; set => boundsMin = value; }

    /// <summary>Upper corner of that box; a box with no volume on an axis leaves that axis free.</summary>
    public Vector3 BoundsMax { get => boundsMax; set => boundsMax = value; }

    /// <summary>True while this is the pose the main camera takes.</summary>
    public bool IsLive => World.GetSystem<CameraDirector>()?.LiveCamera == this;

    internal void UpdatePose(float deltaTime)
    {
        var t = Transform;
        var following = IsAlive(follow) ? follow : null;
        var looking = IsAlive(lookAt) ? lookAt : null;
        var followPosition = following?.Position ?? default;
        var lookAtPosition = looking?.Position ?? default;
        if (_settled && _placed && ReferenceEquals(following, _settledFollow) && ReferenceEquals(looking, _settledLookAt)
            && followPosition == _settledFollowPosition && lookAtPosition == _settledLookAtPosition
            && offset == _settledOffset && boundsMin == _settledBoundsMin && boundsMax == _settledBoundsMax
            && t.Position == _settledPosition && t.Rotation == _settledRotation
            && (_settledAtGoal || deltaTime == _settledDelta))
        {
            // A camera standing over a still target does no damping or look-at maths.
            return;
        }

        bool atGoal = true, unmoved = true;
        if (following is not null)
        {
            var goal = Hold(followPosition) + offset;
            var before = t.Position;
            if (!_placed || !(damping > 0f))
                t.Position = goal;
            else
                t.Position = Vector3.Lerp(t.Position, goal, 1f - MathF.Exp(-Math.Max(0f, deltaTime) / damping));
            _placed = true;
            // Damping a point that sits on its goal leaves it there, whatever the frame's length; one that
            // damping no longer moves (a rounding step short of the goal) stays for frames of the same length.
            atGoal = t.Position == goal;
            unmoved = t.Position == before;
        }
        if (looking is not null)
        {
            var direction = looking.Position - t.Position;
            if (direction.LengthSquared() > 1e-12f)
                t.Rotation = Mathf.LookRotation(direction, Vector3.UnitY);
        }

        _settled = atGoal || unmoved;
        _settledAtGoal = atGoal;
        _settledDelta = deltaTime;
        _settledFollow = following;
        _settledLookAt = looking;
        _settledFollowPosition = followPosition;
        _settledLookAtPosition = looking?.Position ?? default;
        _settledOffset = offset;
        _settledBoundsMin = boundsMin;
        _settledBoundsMax = boundsMax;
        _settledPosition = t.Position;
        _settledRotation = t.Rotation;
    }

    private Vector3 Hold(Vector3 point) => new(
        HoldAxis(point.X, boundsMin.X, boundsMax.X),
        HoldAxis(point.Y, boundsMin.Y, boundsMax.Y),
        HoldAxis(point.Z, boundsMin.Z, boundsMax.Z));

    private static float HoldAxis(float value, float min, float max) => max > min ? Math.Clamp(value, min, max) : value;

    protected internal override void OnActivated()
    {
        _placed = false;
        _settled = false;
        CameraDirector.Of(World).Add(this);
    }

    protected internal override void OnDeactivated() => CameraDirector.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<CameraDirector>()?.Remove(this);
}

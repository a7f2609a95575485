using System.Numerics;

namespace StackSiege.Platform.Core;

/// <summary>
/// Placement of an object relative to its parent. World values are derived lazily from a cached
/// local-to-world matrix that is marked dirty down the subtree on every change.
/// </summary>
public sealed class Transform : Component, IChangeSource
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    // Counts changes of the world placement (this transform's or an ancestor's), so a system that copies
    // transforms elsewhere can tell which ones moved since it last looked.
    internal int _version;

    int IChangeSource.ChangeCount => _version;

    // Sleeping behaviours that wait for this to change, made on the first watch.
    private SleepWatchers? _watchers;

    internal SleepWatchers Watchers => _watchers ??= new SleepWatchers();

    internal override void WakeWatchers() => _watchers?.Fire();

    internal Transform(GameObject owner)
    {
        _gameObject = owner;
        _instanceId = owner._world.NextInstanceId();
    }

    // Setting the value a transform already has changes nothing, so it leaves the subtree clean: a camera or
    // follower that writes its pose every frame costs no matrix rebuilds while it stands still.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition)
                return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Normalized(value);
            if (rotation == _localRotation)
                return;
            _localRotation = rotation;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale)
                return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        // A root's world position is its local one; no need to build the matrix for it.
        get => _parent is null ? _localPosition : LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
                return _localRotation;
            Clean();
            return _worldRotation;
        }
        set
        {
            var rotation = Normalized(value);
            LocalRotation = _parent is null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    /// <summary>Product of the scales up the chain; approximate under rotated, non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Clean();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Clean();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>A descendant by name, or by a path of names such as "Door/Handle"; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current._children.Count; i++)
            {
                var child = current._children[i];
                if (!child._gameObject._destroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null detaches). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        if (parent is not null)
        {
            if (parent._gameObject._world != _gameObject._world)
                throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            if (parent._gameObject._isTemplate != _gameObject._isTemplate)
                throw new ArgumentException("Templates and live objects cannot be parented to each other; instantiate the template instead.", nameof(parent));
            if (parent.IsChildOf(this))
                throw new ArgumentException($"'{parent.Name}' is '{Name}' or one of its descendants.", nameof(parent));
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localPosition = Vector3.Transform(position, parent.WorldToLocal);
                _localRotation = Normalized(Quaternion.Inverse(parent.Rotation) * rotation);
                var parentScale = parent.LossyScale;
                _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            }
        }
        ForceDirty();
        _gameObject._world.RefreshActivity(_gameObject);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns so <see cref="Forward"/> points at <paramref name="worldPoint"/>, with world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < 1e-12f)
            return;
        Rotation = Mathf.LookRotation(direction, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathf.Euler(eulerDegrees);

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        ForceDirty();
    }

    /// <summary>Attaches without keeping world placement or touching activity (used while copying trees).</summary>
    internal void SetParentRaw(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        ForceDirty();
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal List<Transform> Children => _children;

    private void Clean()
    {
        if (!_dirty)
            return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Normalized(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
        _inverseDirty = true;
    }

    // A clean transform always has a clean parent, so a dirty one's subtree is already dirty. A root
    // can be read while dirty (its position needs no matrix), so its own changes always count.
    private void MarkDirty()
    {
        if (_dirty)
        {
            _version++;
            _watchers?.Fire();
            return;
        }
        ForceDirty();
    }

    private void ForceDirty()
    {
        _version++;
        _watchers?.Fire();
        _dirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var length = q.Length();
        return length > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}

namespace StackSiege.Platform.Core;

/// <summary>A scene object: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly World _world;
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _isTemplate;
    internal bool _pendingCreation;
    internal bool _persistent;
    private string _name;
    private string _tag = "Untagged";

    /// <summary>Creates an object at the root of the current world's scene.</summary>
    public GameObject(string name) : this(name, null)
    {
    }

    /// <summary>
    /// Creates an object under <paramref name="parent"/> (identity local placement). Under a template the
    /// new object is part of that template and gets no callbacks.
    /// </summary>
    public GameObject(string name, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        _world = parent?.GameObject._world ?? World.Require();
        _name = name;
        _isTemplate = parent?.GameObject._isTemplate ?? false;
        Transform = new Transform(this);
        _components.Add(Transform);
        _world.RegisterObject(this);
        if (parent is not null)
            Transform.SetParent(parent, false);
    }

    internal GameObject(World world, string name, bool template)
    {
        _world = world;
        _name = name;
        _isTemplate = template;
        Transform = new Transform(this);
        _components.Add(Transform);
        world.RegisterObject(this);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Transform Transform { get; }

    public World World => _world;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Part of a template: copied by Instantiate, never called, never found by queries.</summary>
    public bool IsTemplate => _isTemplate;

    /// <summary>Whether the object's tree survives scene loads.</summary>
    public bool IsPersistent => Transform.Root.GameObject._persistent;

    internal override World OwnerWorld => _world;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    // Sleepers watching a component here wake when the object is switched on or off, or goes.
    internal void WakeWatchers()
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            components[i].WakeWatchers();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        WakeWatchers();
        _world.RefreshActivity(this);
    }

    /// <summary>
    /// Deactivates the object at the end of this frame, once it has been drawn, as a destroyed one would go:
    /// for an object kept to be handed out again.
    /// </summary>
    public void DeactivateAtEndOfFrame() => _world.RequestDeactivate(this);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public parameterless constructor.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (_destroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        AttachRaw(component);
        _world.OnComponentAdded(component);
        return component;
    }

    /// <summary>Joins the component to this object without any callbacks (copies and scene loaders).</summary>
    internal void AttachRaw(Component component)
    {
        component._gameObject = this;
        component._instanceId = _world.NextInstanceId();
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i]._destroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed)
                return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) so callers can reuse one list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i]._destroyed)
                results.Add(match);
        }
    }

    /// <summary>This object's or an active descendant's component, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !_isTemplate)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !_isTemplate)
            return;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i]._destroyed)
                results.Add(match);
        }
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>This object's or an ancestor's component, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The first active object with that name, or null. A path such as "Barracks/Building" walks from a
    /// root object down through children.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return World.Require().FindByName(name);
    }

    /// <summary>The first active object carrying the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return World.Require().FindByTag(tag);
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object carrying the tag; empty when none.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return World.Require().FindAllByTag(tag);
    }
}

namespace StackSiege.Platform.Core;

/// <summary>
/// A part attached to a game object. Engine components (colliders, agents, animators, widgets) override
/// the lifecycle hooks to register with their systems; game code derives <see cref="Behaviour"/> instead.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;
    // The component's own type, read once: queries by a sealed type compare it by reference.
    internal readonly Type _exactType;

    protected Component() => _exactType = GetType();
    internal bool _attached;
    internal bool _activeState;
    /// <summary>Wakes the sleeping behaviours that watch this component (an <see cref="IChangeSource"/>).</summary>
    internal virtual void WakeWatchers()
    {
    }

    public GameObject GameObject => _gameObject;

    public Transform Transform => _gameObject.Transform;

    public override string Name
    {
        get => _gameObject.Name;
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public World World => _gameObject._world;

    internal override World OwnerWorld => _gameObject._world;

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        _gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    /// <summary>Once, when the component joins a live object (after a copy's or a scene's fields are set).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Whenever the object becomes active in the hierarchy (the first time right after attaching).</summary>
    protected internal virtual void OnActivated()
    {
    }

    /// <summary>Whenever the object stops being active in the hierarchy, and before destruction while active.</summary>
    protected internal virtual void OnDeactivated()
    {
    }

    /// <summary>Once, when the component is removed from the world.</summary>
    protected internal virtual void OnDestroyed()
    {
    }
}

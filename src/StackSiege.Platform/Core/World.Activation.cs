/*
 * Runs the attach, Awake, enable and disable callbacks of components as objects are created,
 * switched on or off, or moved to another parent. Creation scopes collect new objects, and closing
 * the outermost one sends each component through AttachAndActivate; a component added later to a
 * settled object takes the same route at once. RefreshActivity first updates the activity flags of
 * a subtree, then runs callbacks for the objects that changed. Flags on each component are set
 * before its callback runs, so re-entrant calls do not repeat it. Callbacks run with this world as
 * the current one, and their exceptions are logged so the remaining components still get their
 * turn.
 */
namespace StackSiege.Platform.Core;

// Activation: creation scopes, Awake and OnEnable, SetActive and enabled changes.
public sealed partial class World
{
    private List<GameObject> _pendingCreation = new();
    private int _creationDepth;

    /// <summary>
    /// Holds back creation callbacks (Awake, OnEnable, attach hooks) of objects created until the scope is
    /// disposed, so builders can set fields first.
    /// </summary>
    public CreationScope BeginCreation()
    {
        _creationDepth++;
        return new CreationScope(this);
    }

    internal void EndCreationScope()
    {
        // Only the close that brings the depth to zero goes on: with two nested scopes, the inner
        // close takes 2 to 1 and returns, the outer takes 1 to 0 and runs the callbacks. A close
        // at depth zero does nothing.
        if (_creationDepth == 0 || --_creationDepth > 0)
            return;
        var created = _pendingCreation;
        if (created.Count == 0)
            return;
        // Swapping in another list before any callback runs keeps objects created by those
        // callbacks out of the list being walked here.
        _pendingCreation = RentList();
        // Clear every flag first so callbacks that touch their neighbours see them as ordinary objects.
        for (int i = 0; i < created.Count; i++)
            created[i]._pendingCreation = false;
        var previous = _current;
        _current = this;
        try
        {
            for (int i = 0; i < created.Count; i++)
            {
                var go = created[i];
                if (go._destroyed)
                    continue;
                var components = go._components;
                // The count is read again on each pass because a callback may add components; one
                // already activated by OnComponentAdded is passed over by its flags.
                for (int c = 0; c < components.Count; c++)
                    AttachAndActivate(components[c]);
            }
        }
        finally
        {
            _current = previous;
            created.Clear();
            ReturnList(created);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        var go = component._gameObject;
        // Components of a pending object are picked up when the scope closes; templates get no
        // callbacks.
        if (go._isTemplate || go._pendingCreation)
            return;
        var previous = _current;
        _current = this;
        try { AttachAndActivate(component); }
        finally { _current = previous; }
    }

    private void AttachAndActivate(Component component)
    {
        if (component._destroyed || component is Transform)
            return;
        if (!component._attached)
        {
            // Set before the call, so a hook that throws is not tried again.
            component._attached = true;
            try { component.OnAttached(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        ActivateComponent(component);
    }

    private void ActivateComponent(Component component)
    {
        var go = component._gameObject;
        if (!go._activeInHierarchy || component._destroyed || component is Transform)
            return;
        if (component is Behaviour b)
        {
            // Awake waits until the object is first active in the hierarchy, even if the behaviour
            // itself is disabled.
            if (!b._awoken)
            {
                b._awoken = true;
                Register(b);
                if (b._info.Has(Callback.Awake))
                {
                    try { b.CallAwake(); }
                    catch (Exception e) { Debug.LogException(e); }
                }
            }
            // Everything is checked again because Awake may have disabled, deactivated or
            // destroyed the behaviour, or already caused it to be enabled.
            if (b._enabled && !b._activeState && go._activeInHierarchy && !b._destroyed)
                EnableBehaviour(b);
        }
        else if (!component._activeState)
        {
            component._activeState = true;
            try { component.OnActivated(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void EnableBehaviour(Behaviour b)
    {
        // Marked active before OnEnable, so a callback that disables its own behaviour still gets
        // the matching OnDisable.
        b._activeState = true;
        b.Wake();
        QueueStart(b);
        if (b._info.Has(Callback.OnEnable))
        {
            try { b.CallOnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void QueueStart(Behaviour b)
    {
        // Enabling again neither queues a second start while one is waiting nor starts a behaviour
        // that has already started.
        if (!b._started && !b._queuedForStart)
        {
            b._queuedForStart = true;
            _pendingStart.Add(b);
        }
    }

    private static void DeactivateComponent(Component component)
    {
        if (!component._activeState)
            return;
        component._activeState = false;
        try
        {
            if (component is Behaviour b)
            {
                if (b._info.Has(Callback.OnDisable))
                    b.CallOnDisable();
            }
            else
            {
                component.OnDeactivated();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        var go = b._gameObject;
        // Before Awake the new value is only stored; ActivateComponent reads it when the object
        // becomes active.
        if (go._isTemplate || go._pendingCreation || !b._awoken || b._destroyed)
            return;
        var previous = _current;
        _current = this;
        try
        {
            if (!b._enabled)
                DeactivateComponent(b);
            else if (go._activeInHierarchy && !b._activeState)
                EnableBehaviour(b);
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>Recomputes activity below <paramref name="go"/> after SetActive or SetParent and runs the callbacks.</summary>
    internal void RefreshActivity(GameObject go)
    {
        // A root has no parent to hold it back, so its own flag alone decides.
        bool parentActive = go.Transform.Parent?.GameObject._activeInHierarchy ?? true;
        var changed = RentList();
        // The whole subtree gets its new flags before the first callback, so callbacks never see
        // it half updated.
        Propagate(go, parentActive, changed);
        if (go._isTemplate || changed.Count == 0)
        {
            ReturnList(changed);
            return;
        }
        var previous = _current;
        _current = this;
        try
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var target = changed[i];
                if (target._pendingCreation || target._destroyed)
                    continue;
                var components = target._components;
                if (target._activeInHierarchy)
                {
                    // Stops once a callback switches the object off again, since the nested
                    // refresh has then already deactivated its components.
                    for (int c = 0; c < components.Count && target._activeInHierarchy; c++)
                        AttachAndActivate(components[c]);
                }
                else
                {
                    for (int c = 0; c < components.Count; c++)
                    {
                        var component = components[c];
                        DeactivateComponent(component);
                        // Routines stop even on a behaviour that was already disabled; disabling a
                        // behaviour alone, through OnEnabledChanged, leaves them running.
                        if (component is Behaviour { _routineCount: > 0 } b)
                            StopRoutines(b);
                    }
                }
            }
        }
        finally
        {
            _current = previous;
            changed.Clear();
            ReturnList(changed);
        }
    }

    private static void Propagate(GameObject go, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && go._activeSelf;
        // An unchanged result means nothing below changes either. Under an inactive parent,
        // turning the object's own flag on still gives false, so the walk ends here.
        if (now == go._activeInHierarchy)
            return;
        go._activeInHierarchy = now;
        go.WakeWatchers();
        changed.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].GameObject, now, changed);
    }

    /// <summary>Sets activity flags down a freshly built tree without callbacks (copies are built inside a creation scope).</summary>
    internal static void SetActivityRaw(GameObject go, bool parentActive)
    {
        go._activeInHierarchy = parentActive && go._activeSelf;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            SetActivityRaw(children[i].GameObject, go._activeInHierarchy);
    }
}

namespace StackSiege.Platform.Core;

public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private List<GameObject> _pendingCreation = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroying = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private readonly Stack<List<GameObject>> _listPool = new();
    private int _creationDepth;
    private bool _objectsRemoved;

    /// <summary>Live (not destroyed) scene objects, active or not; templates excluded.</summary>
    public int ObjectCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _objects.Count; i++)
            {
                if (!_objects[i]._destroyed)
                    count++;
            }
            return count;
        }
    }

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
        if (_creationDepth == 0 || --_creationDepth > 0)
            return;
        var created = _pendingCreation;
        if (created.Count == 0)
            return;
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

    internal void RegisterObject(GameObject go)
    {
        go._instanceId = NextInstanceId();
        if (go._isTemplate)
            return;
        _objects.Add(go);
        if (_creationDepth > 0)
        {
            go._pendingCreation = true;
            _pendingCreation.Add(go);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        var go = component._gameObject;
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
        b._activeState = true;
        if (!b._started && !b._queuedForStart)
        {
            b._queuedForStart = true;
            _pendingStart.Add(b);
        }
        if (b._info.Has(Callback.OnEnable))
        {
            try { b.CallOnEnable(); }
            catch (Exception e) { Debug.LogException(e); }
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
        bool parentActive = go.Transform.Parent?.GameObject._activeInHierarchy ?? true;
        var changed = RentList();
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
                    for (int c = 0; c < components.Count && target._activeInHierarchy; c++)
                        AttachAndActivate(components[c]);
                }
                else
                {
                    for (int c = 0; c < components.Count; c++)
                    {
                        var component = components[c];
                        DeactivateComponent(component);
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
        if (now == go._activeInHierarchy)
            return;
        go._activeInHierarchy = now;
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

    /// <summary>Destructions requested so far: while it stays the same, no object became due for destruction.</summary>
    internal int DestroyRequestCount { get; private set; }

    internal void RequestDestroy(EngineObject target, float delaySeconds)
    {
        if (target._destroyed)
            return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, _elapsed + delaySeconds));
            return;
        }
        if (target._destroyRequested)
            return;
        target._destroyRequested = true;
        DestroyRequestCount++;
        _destroyQueue.Add(target);
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            int kept = 0;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                var entry = _delayedDestroys[i];
                if (entry.Target._destroyed)
                    continue;
                if (entry.Due <= _elapsed)
                    RequestDestroy(entry.Target, 0f);
                else
                    _delayedDestroys[kept++] = entry;
            }
            _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
        }

        // OnDestroy may destroy more; keep going until the queue stays empty.
        while (_destroyQueue.Count > 0)
        {
            (_destroying, _destroyQueue) = (_destroyQueue, _destroying);
            for (int i = 0; i < _destroying.Count; i++)
                DestroyNow(_destroying[i]);
            _destroying.Clear();
        }

        CompactRoutines();
        CompactObjects();
        CompactCallbackLists();
    }

    private void DestroyNow(EngineObject target)
    {
        if (target._destroyed)
            return;
        if (target is GameObject go)
            DestroyTree(go);
        else if (target is Component component)
            DestroyComponent(component);
    }

    private void DestroyTree(GameObject root)
    {
        var nodes = RentList();
        CollectSubtree(root, nodes);
        if (!root._isTemplate)
        {
            // Every OnDisable of the tree first, then every OnDestroy, as the tree goes in one piece.
            for (int n = 0; n < nodes.Count; n++)
            {
                var components = nodes[n]._components;
                for (int c = 0; c < components.Count; c++)
                {
                    DeactivateComponent(components[c]);
                    if (components[c] is Behaviour { _routineCount: > 0 } b)
                        StopRoutines(b);
                }
            }
            for (int n = 0; n < nodes.Count; n++)
            {
                var components = nodes[n]._components;
                for (int c = 0; c < components.Count; c++)
                    FinishComponent(components[c]);
            }
        }
        else
        {
            if (Templates.TryGet(root.Name, out var registered) && registered == root)
                Templates.Remove(root.Name);
            for (int n = 0; n < nodes.Count; n++)
            {
                foreach (var component in nodes[n]._components)
                    component._destroyed = true;
            }
        }
        for (int n = 0; n < nodes.Count; n++)
            nodes[n]._destroyed = true;
        root.Transform.DetachFromParent();
        _objectsRemoved = true;
        nodes.Clear();
        ReturnList(nodes);
    }

    private void DestroyComponent(Component component)
    {
        if (!component._gameObject._isTemplate)
        {
            DeactivateComponent(component);
            if (component is Behaviour { _routineCount: > 0 } b)
                StopRoutines(b);
            FinishComponent(component);
        }
        component._destroyed = true;
        component._gameObject._components.Remove(component);
    }

    private void FinishComponent(Component component)
    {
        if (component._destroyed)
            return;
        if (component is Behaviour b)
        {
            if (b._routineCount > 0)
                StopRoutines(b);
            if (b._awoken && b._info.Has(Callback.OnDestroy))
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            b._destroyed = true;
            if (b._registered)
                _behavioursRemoved = true;
            if (b._routineCount > 0)
                StopRoutines(b);
            if (b._invokeCount > 0)
                CancelInvokes(b, null);
        }
        else
        {
            if (component._attached)
            {
                try { component.OnDestroyed(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            component._destroyed = true;
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            CollectSubtree(children[i].GameObject, into);
    }

    private void CompactObjects()
    {
        if (!_objectsRemoved)
            return;
        _objectsRemoved = false;
        int kept = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed)
                _objects[kept++] = go;
        }
        _objects.RemoveRange(kept, _objects.Count - kept);
    }

    private void LoadSceneNow(int buildIndex)
    {
        var source = Scenes.Source ?? throw new InvalidOperationException("No scenes are registered.");
        var roots = RentList();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go.Transform.Parent is null && !go._persistent)
                roots.Add(go);
        }
        for (int i = 0; i < roots.Count; i++)
            DestroyNow(roots[i]);
        roots.Clear();
        ReturnList(roots);
        CompactRoutines();
        CompactObjects();
        CompactCallbackLists();

        Scenes.Active = new Scene(buildIndex, source.GetSceneName(buildIndex));
        using (BeginCreation())
            source.BuildScene(buildIndex, this);
    }

    internal T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy)
                continue;
            var found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal T[] FindAll<T>() where T : class
    {
        var results = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy)
                continue;
            var components = go._components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is T match && !components[c]._destroyed)
                    results.Add(match);
            }
        }
        return results.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var go = _objects[i];
                if (!go._destroyed && go._activeInHierarchy && go.Name == name)
                    return go;
            }
            return null;
        }
        var rootName = name[..slash];
        var rest = name[(slash + 1)..];
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || !go._activeInHierarchy || go.Transform.Parent is not null || go.Name != rootName)
                continue;
            var found = go.Transform.Find(rest);
            if (found is not null && found.GameObject._activeInHierarchy)
                return found.GameObject;
        }
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go._activeInHierarchy && go.CompareTag(tag))
                return go;
        }
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var results = new List<GameObject>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go._destroyed && go._activeInHierarchy && go.CompareTag(tag))
                results.Add(go);
        }
        return results.ToArray();
    }

    private List<GameObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>();

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }
}

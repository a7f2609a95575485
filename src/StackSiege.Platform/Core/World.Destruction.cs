/*
 * Collects requests to destroy or deactivate objects while game code runs and carries them out in
 * one pass. EndFrame calls RemoveDestroyed, which applies the deactivations, moves delayed
 * destroys that are due into the queue, drains the queue through DestroyNow, and compacts the
 * world's lists last. Removal has two stages: setting _destroyed takes effect at once for code
 * that tests it, while the entry stays in the object, routine and callback lists until the
 * compaction, so indices into those lists hold while callbacks run.
 */
namespace StackSiege.Platform.Core;

// Destruction: asked for during the frame, carried out at its end.
public sealed partial class World
{
    private List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// The batch being destroyed; it trades places with _destroyQueue for each round, so both lists
    /// are reused.
    /// </summary>
    private List<EngineObject> _destroying = new();
    /// <summary>
    /// Due is measured on _elapsed, the scaled clock, so these delays stretch or stop with the time
    /// scale.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private readonly List<GameObject> _deactivations = new();
    /// <summary>
    /// Set by DestroyTree; without it CompactObjects skips its scan.
    /// </summary>
    private bool _objectsRemoved;

    /// <summary>Destructions requested so far: while it stays the same, no object became due for destruction.</summary>
    internal int DestroyRequestCount { get; private set; }

    /// <summary>
    /// A delayed request leaves _destroyRequested unset, so an immediate request can still overtake
    /// it and one object can have several delayed entries. RemoveDestroyed passes a due entry back
    /// here with delay 0, and only then does it count in DestroyRequestCount.
    /// </summary>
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

    /// <summary>The end of the frame: due delayed destroys join the queue, then every queued object goes.</summary>
    internal void RequestDeactivate(GameObject target)
    {
        if (!target._destroyed && !target._isTemplate)
            _deactivations.Add(target);
    }

    private void RemoveDestroyed()
    {
        if (_deactivations.Count > 0)
            DeactivateRequested();

        if (_delayedDestroys.Count > 0)
        {
            // Filters the list in place: entries still waiting slide down to index kept, while due
            // ones and those already destroyed are dropped. With _elapsed at 5 and due times 4, 7,
            // 5, only 7 is kept. RequestDestroy is called with delay 0 here, so it cannot add to
            // the list being walked.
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

        if (_destroyQueue.Count > 0)
        {
            var previous = _current;
            _current = this;
            try
            {
                // OnDestroy may destroy more; keep going until the queue stays empty.
                while (_destroyQueue.Count > 0)
                {
                    (_destroying, _destroyQueue) = (_destroyQueue, _destroying);
                    // The two lists have just been swapped, so a destroy requested by a callback
                    // goes into the other list and is handled in the next round.
                    for (int i = 0; i < _destroying.Count; i++)
                        DestroyNow(_destroying[i]);
                    // Must be empty before the next swap, or objects already handled would return
                    // to the queue.
                    _destroying.Clear();
                }
            }
            finally
            {
                _current = previous;
            }
        }

        // Compaction comes after the last callback, because it shifts entries and the callbacks
        // above can still stop routines and mark more objects.
        CompactRoutines();
        CompactObjects();
        CompactCallbackLists();
    }

    // The objects asked for during the frame go inactive, their OnDisable first, before any destruction.
    private void DeactivateRequested()
    {
        var previous = _current;
        _current = this;
        try
        {
            // Count is read on each turn, so a deactivation requested by an OnDisable is carried
            // out in this same pass.
            for (int i = 0; i < _deactivations.Count; i++)
            {
                var target = _deactivations[i];
                if (!target._destroyed)
                    target.SetActive(false);
            }
        }
        finally
        {
            _current = previous;
            _deactivations.Clear();
        }
    }

    /// <summary>
    /// The test is needed because a queued object or component may have gone earlier in the round
    /// together with its parent tree.
    /// </summary>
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
        // The tree is flattened before any callback runs, so reparenting done by a callback does
        // not change which nodes are destroyed.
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
            // The name may by now belong to another template, so the entry is removed only if it
            // is this very object.
            if (Templates.TryGet(root.Name, out var registered) && registered == root)
                Templates.Remove(root.Name);
            for (int n = 0; n < nodes.Count; n++)
            {
                foreach (var component in nodes[n]._components)
                    component._destroyed = true;
            }
        }
        // Objects are marked only after their components are finished, so an OnDestroy still sees
        // its own tree as not destroyed.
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
        // FinishComponent has already set this for scene components; for template components,
        // which get no callbacks, it is set here.
        component._destroyed = true;
        component._gameObject._components.Remove(component);
    }

    /// <summary>
    /// Runs the last callback and releases what the component still holds. Exceptions are logged
    /// and swallowed, so one faulty component does not keep the rest of its tree from being
    /// destroyed.
    /// </summary>
    private void FinishComponent(Component component)
    {
        if (component._destroyed)
            return;
        component.WakeWatchers();
        if (component is Behaviour b)
        {
            if (b._routineCount > 0)
                StopRoutines(b);
            // A behaviour that was never awoken gets no OnDestroy.
            if (b._awoken && b._info.Has(Callback.OnDestroy))
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            b._destroyed = true;
            if (b._registered)
                _behavioursRemoved = true;
            // OnDestroy may have started routines. StartRoutine refuses an owner once _destroyed
            // is set, so this second stop leaves none behind.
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

    /// <summary>
    /// Parents come before their children: a root A with children B and D, where B has a child C,
    /// gives A, B, C, D.
    /// </summary>
    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            CollectSubtree(children[i].GameObject, into);
    }

    /// <summary>
    /// Keeps the survivors in creation order, which the queries and AllObjects rely on.
    /// </summary>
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
}

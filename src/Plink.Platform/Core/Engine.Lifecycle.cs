namespace Plink.Platform;

// Activation (Awake, OnEnable, OnDisable) and destruction (OnDestroy), and the end-of-frame pass
// where queued destructions and scene unloads take effect.
public sealed partial class Engine
{
    internal void OnComponentAdded(Component c)
    {
        GameObject go = c.gameObject;
        if (go.activeInHierarchyFlag) ActivateComponent(c);
    }

    /// <summary>Recomputes whether the object (and its subtree) is active, calling the callbacks of each change.</summary>
    internal static void RefreshActivation(GameObject go)
    {
        Engine? e = Current;
        if (e == null)
        {
            ApplyFlagsOnly(go);
            return;
        }
        e.ApplyActivation(go);
    }

    private static bool ShouldBeActive(GameObject go)
    {
        if (!go.IsAlive || !go.activeSelfFlag) return false;
        Transform? p = go.transform.parent;
        if (p != null) return p.gameObject.activeInHierarchyFlag;
        return go.sceneRef is { live: true };
    }

    private static void ApplyFlagsOnly(GameObject go)
    {
        go.activeInHierarchyFlag = ShouldBeActive(go);
        foreach (Transform c in go.transform.children) ApplyFlagsOnly(c.gameObject);
    }

    // Lists reused by activation passes (they can nest when a callback activates something).
    private readonly Stack<List<GameObject>> _activationLists = new();

    /// <summary>
    /// Two passes: first every object of the subtree whose state changes gets its new flag, then
    /// the callbacks run object by object in tree order. So an Awake on a parent already sees its
    /// children active, as it sees the rest of a freshly loaded scene.
    /// </summary>
    private void ApplyActivation(GameObject go)
    {
        List<GameObject> changed = _activationLists.Count > 0 ? _activationLists.Pop() : new List<GameObject>(16);
        try
        {
            MarkActivation(go, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                GameObject g = changed[i];
                List<Component> comps = g.components;
                if (g.activeInHierarchyFlag)
                {
                    for (int c = 0; c < comps.Count; c++)
                    {
                        if (!g.activeInHierarchyFlag) break; // a callback deactivated it again
                        ActivateComponent(comps[c]);
                    }
                }
                else
                {
                    for (int c = 0; c < comps.Count; c++) DeactivateComponent(comps[c]);
                    scheduler.StopAllOn(g);
                }
            }
        }
        finally
        {
            changed.Clear();
            _activationLists.Push(changed);
        }
    }

    private static void MarkActivation(GameObject go, List<GameObject> changed)
    {
        bool should = ShouldBeActive(go);
        if (should == go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = should;
        changed.Add(go);
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) MarkActivation(kids[i].gameObject, changed);
    }

    private void ActivateComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c.state == LifecycleState.Created)
        {
            c.state = LifecycleState.Awoken;
            c.EngineAwake();
            if (c is MonoBehaviour mb)
            {
                mb.engineIndex = _behaviours.Count;
                _behaviours.Add(mb);
                if (mb.hasUpdate) _updaters.Add(mb);
                if (mb.hasFixedUpdate) _fixedUpdaters.Add(mb);
                if (mb.hasLateUpdate) _lateUpdaters.Add(mb);
                _startQueue.Add(mb);
                Call(mb, static x => x.Awake());
            }
        }
        if (c.IsAlive && c.EnabledFlag && !c.enableCalled && c.gameObject.activeInHierarchyFlag)
        {
            c.enableCalled = true;
            c.EngineEnable();
            if (c is MonoBehaviour mb) Call(mb, static x => x.OnEnable());
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        if (c is MonoBehaviour mb) Call(mb, static x => x.OnDisable());
        c.EngineDisable();
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        Engine? e = Current;
        if (e == null || b.state == LifecycleState.Created || !b.IsAlive) return;
        if (b.enabled && !b.enableCalled && b.gameObject.activeInHierarchyFlag) e.ActivateComponent(b);
        else if (!b.enabled && b.enableCalled) e.DeactivateComponent(b);
    }


    internal void DestroyLater(EngineObject? obj, float delay)
    {
        if (obj is null || !obj.IsAlive) return;
        if (obj is Transform)
        {
            Debug.LogError($"a Transform cannot be destroyed on its own; destroy the object \"{obj.name}\"");
            return;
        }
        if (delay > 0f) _delayedDestroys.Add((obj, timeD + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    private static readonly Predicate<MonoBehaviour> IsDestroyed = static b => b.state == LifecycleState.Destroyed;

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (timeD >= _delayedDestroys[i].due - 1e-9)
                {
                    if (!_destroyQueue.Contains(_delayedDestroys[i].obj)) _destroyQueue.Add(_delayedDestroys[i].obj);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // OnDestroy handlers may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();

        for (int i = 0; i < _pendingUnloads.Count; i++) FinishUnload(_pendingUnloads[i].scene, _pendingUnloads[i].op);
        _pendingUnloads.Clear();

        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(IsDestroyed);
            _updaters.RemoveAll(IsDestroyed);
            _fixedUpdaters.RemoveAll(IsDestroyed);
            _lateUpdaters.RemoveAll(IsDestroyed);
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].engineIndex = i;
            _behavioursDirty = false;
        }
    }

    /// <summary>Takes an object out of its scene and kills it and its subtree (OnDisable, then OnDestroy).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        Transform t = go.transform;
        Transform.WorldChanged();
        if (t.parent != null) t.parent.ChildRemoved(t);
        else go.sceneRef?.roots.Remove(go);
        go.sceneRef = null;
        // No longer reachable from its scene: deactivate the subtree (exits and OnDisable), then destroy it.
        ApplyActivation(go);
        Kill(go);
    }

    private void Kill(GameObject go)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.state != LifecycleState.Destroyed) KillComponent(c);
        }
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Kill(kids[i].gameObject);
        // Up through the parent it was taken from, as the hit test's counts are.
        if (go.tagCounted) go.transform.AddTagged(-1);
        go.IsAlive = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        DeactivateComponent(c);
        KillComponent(c);
        c.gameObject.components.Remove(c);
        c.gameObject.transform.ShapeChanged();
    }

    /// <summary>Marks a component destroyed; one that was awoken gets OnDestroy and loses its sequences.</summary>
    private void KillComponent(Component c)
    {
        bool awoken = c.state != LifecycleState.Created;
        c.state = LifecycleState.Destroyed;
        if (awoken)
        {
            if (c is MonoBehaviour mb)
            {
                Call(mb, static x => x.OnDestroy());
                scheduler.StopAll(mb);
                _behavioursDirty = true;
            }
            c.EngineDestroy();
        }
        c.IsAlive = false;
    }
}

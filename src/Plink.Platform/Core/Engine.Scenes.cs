/*
 * Scene changes are asked for through LoadSceneAsync and UnloadSceneAsync, which only queue work
 * and hand back an operation. CompleteLoads later passes each due load to BuildScene, which fills
 * a scene that is not yet live, lists it in _scenes and wakes its objects. A Single load also
 * queues the unloading of the other scenes, and FinishUnload takes a scene out. _building and
 * caller steer where new objects land meanwhile.
 */
namespace Plink.Platform;

// Scene loads and unloads (queued, applied at fixed points of the frame), the active scene and
// the kept objects.
public sealed partial class Engine
{
    internal Scene? activeScene => _active;

    internal IReadOnlyList<Scene> loadedScenes => _scenes;

    /// <summary>
    /// Not listed in _scenes, so a Single load passes it over and UnloadSceneAsync and
    /// SetActiveScene refuse it.
    /// </summary>
    internal Scene keptScene => _kept;

    /// <summary>The scene new objects go into: the scene being built, the asking component's, or the active one.</summary>
    internal Scene? SceneForNewObject()
    {
        if (_building != null) return _building;
        Scene? s = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        // A component in a scene that is going away gets the active scene instead, so its new
        // objects are not lost with the old one.
        if (s is { isLoaded: true, unloading: false }) return s;
        return _active ?? (_scenes.Count > 0 ? _scenes[0] : null);
    }

    internal AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        // With 3 scenes, 0 to 2 are valid; index 3 logs an error and returns an operation already
        // completed.
        if (index < 0 || index >= sceneSource.Count)
        {
            Debug.LogError($"scene {index} is not in the build order (0 to {sceneSource.Count - 1}); nothing loaded");
            op.Complete();
            return op;
        }
        _pendingLoads.Add(new PendingLoad(index, mode, op, frameCount));
        return op;
    }

    private void CompleteLoads()
    {
        if (_pendingLoads.Count == 0) return;
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            PendingLoad p = _pendingLoads[i];
            if (p.requestFrame >= frameCount) continue; // never in the frame it was asked for
            // Removed before building, because an Awake may queue another load; that one carries
            // this frame's number and waits.
            _pendingLoads.RemoveAt(i--);
            BuildScene(p);
        }
    }

    private void BuildScene(PendingLoad p)
    {
        var scene = new Scene(p.index, sceneSource.NameOf(p.index), sceneSource.PathOf(p.index));
        Scene? savedBuilding = _building;
        Component? savedCaller = caller;
        _building = scene;
        caller = null;
        try
        {
            sceneSource.Build(p.index, scene);
        }
        catch (Exception e)
        {
            // Nothing has touched _scenes or _active yet, so after a failed Single load the
            // previous scenes stay loaded.
            Debug.LogError($"scene {p.index} ({scene.path}) could not be loaded: {e.Message}");
            foreach (GameObject r in scene.roots) Kill(r);
            p.op.Complete();
            return;
        }
        finally
        {
            _building = savedBuilding;
            caller = savedCaller;
        }
        if (p.mode == LoadSceneMode.Single)
        {
            // Runs before the new scene joins _scenes, so it cannot unload itself.
            foreach (Scene other in _scenes)
                if (!other.unloading) RequestUnload(other);
        }
        scene.loadOrder = ++_loadCounter;
        scene.isLoaded = true;
        // Must precede ApplyActivation below; objects that an Awake creates here also start active
        // only in a live scene.
        scene.live = true;
        _scenes.Add(scene);
        _active ??= scene;
        if (p.mode == LoadSceneMode.Single) _active = scene;
        // Awake and OnEnable in file order, now that every object of the scene exists. A copy of
        // the roots: an Awake may move its object out (kept across loads) or add new ones.
        GameObject[] roots = scene.roots.ToArray();
        for (int i = 0; i < roots.Length; i++) ApplyActivation(roots[i]);
        p.op.Complete();
    }

    internal AsyncOperation UnloadSceneAsync(Scene? scene)
    {
        var op = new AsyncOperation();
        // A second request for a scene already unloading ends here too, so it is queued once.
        if (scene == null || !scene.isLoaded || scene.unloading || !_scenes.Contains(scene))
        {
            Debug.LogWarning($"scene {scene?.ToString() ?? "(none)"} is not loaded; nothing to unload");
            op.Complete();
            return op;
        }
        RequestUnload(scene, op);
        return op;
    }

    private void RequestUnload(Scene scene, AsyncOperation? op = null)
    {
        scene.unloading = true;
        _pendingUnloads.Add((scene, op ?? new AsyncOperation()));
    }

    private void FinishUnload(Scene scene, AsyncOperation op)
    {
        scene.live = false;
        // A copy, since the list may change while its objects are switched off and killed.
        var roots = scene.roots.ToArray();
        foreach (GameObject r in roots) ApplyActivation(r);
        foreach (GameObject r in roots) Kill(r);
        scene.roots.Clear();
        scene.isLoaded = false;
        _scenes.Remove(scene);
        // After a Single load _active is already the new scene and stays.
        if (ReferenceEquals(_active, scene)) _active = _scenes.Count > 0 ? _scenes[0] : null;
        op.Complete();
    }

    internal bool SetActiveScene(Scene? scene)
    {
        if (scene == null || !scene.isLoaded || !_scenes.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    internal void KeepAcrossLoads(EngineObject obj)
    {
        GameObject go = obj switch { GameObject g => g, Component c => c.gameObject, _ => throw new ArgumentException("not a scene object", nameof(obj)) };
        // The whole hierarchy moves: only a root carries the scene reference, and children read
        // theirs through it.
        Transform root = go.transform.root;
        GameObject r = root.gameObject;
        if (ReferenceEquals(r.sceneRef, _kept)) return;
        r.sceneRef?.roots.Remove(r);
        r.sceneRef = _kept;
        _kept.roots.Add(r);
        ApplyActivation(r);
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Plink.Platform;

/// <summary>
/// The running engine: scenes, objects, the frame loop, time and the scheduler. One engine runs at
/// a time (<see cref="Current"/>); hosts create it and drive it with <see cref="Tick"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>Frames longer than this are a stall and run as several frames.</summary>
    public const float StallThreshold = 1f / 30f;

    /// <summary>The longest frame a stall is cut into.</summary>
    public const float CatchUpFrame = 1f / 60f;

    /// <summary>At most this many fixed steps run in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 40;

    public static Engine? Current { get; private set; }

    internal static Engine Require() =>
        Current ?? throw new InvalidOperationException("no engine is running: create a host before using scenes, time or objects");

    internal readonly Scheduler scheduler;
    private readonly List<EngineSystem> _systems = new();

    // Every awoken game component, in the order it was awoken; dead ones are compacted at frame end.
    private readonly List<MonoBehaviour> _behaviours = new(256);
    private readonly List<MonoBehaviour> _startQueue = new(64);
    private readonly List<MonoBehaviour> _startSwap = new(64);
    private bool _behavioursDirty;

    private readonly List<EngineObject> _destroyQueue = new(16);
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();

    private readonly List<Scene> _scenes = new();
    private readonly List<PendingLoad> _pendingLoads = new();
    private readonly List<(Scene scene, AsyncOperation op)> _pendingUnloads = new();
    private readonly Scene _kept;
    private Scene? _active;
    private Scene? _building;
    private int _loadCounter;

    private readonly List<Exception> _exceptions = new();

    private sealed record PendingLoad(int index, LoadSceneMode mode, AsyncOperation op, int requestFrame);

    public Engine(ISceneSource? source = null)
    {
        if (Current != null)
            throw new InvalidOperationException("an engine is already running; dispose it before creating another");
        sceneSource = source ?? new DelegateSceneSource();
        scheduler = new Scheduler(this);
        input = new InputState();
        _kept = new Scene(-1, "DontDestroyOnLoad", "") { isLoaded = true, live = true };
        Current = this;
        // The services in the order their hooks must run within a frame step: pointer reports
        // reach colliders before widgets, whatever the scene creates first.
        GetSystem<AppState>();
        GetSystem<AudioSystem>();
        GetSystem<PhysicsWorld>();
        GetSystem<PointerReports>();
        GetSystem<WidgetSystem>();
        GetSystem<AnimationSystem>();
        GetSystem<RenderSystem>();
    }

    public ISceneSource sceneSource { get; }

    public InputState input { get; }

    /// <summary>The component whose callback or sequence is running now; lookups search its scene first.</summary>
    internal Component? caller;

    // ---- Time ----
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float timeScale = 1f;
    internal float fixedDeltaTime = 1f / 120f;
    internal double timeD;
    internal double unscaledTimeD;
    internal double fixedTimeD;
    internal int frameCount;
    internal bool inFixedStep;
    private double _accumulator;

    /// <summary>Exceptions thrown by components since the last call of <see cref="TakeExceptions"/>.</summary>
    public IReadOnlyList<Exception> exceptions => _exceptions;

    public List<Exception> TakeExceptions()
    {
        var list = new List<Exception>(_exceptions);
        _exceptions.Clear();
        return list;
    }

    /// <summary>Width and height of the screen in pixels (set by the host).</summary>
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    public int fixedStepsLastFrame { get; private set; }

    internal T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (EngineSystem s in _systems)
            if (s is T t) return t;
        var created = new T();
        created.Attach(this);
        _systems.Add(created);
        return created;
    }

    internal T? FindSystem<T>() where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ================= The frame =================

    /// <summary>
    /// Runs real elapsed time: capped at <see cref="Time.maximumDeltaTime"/>; a stall longer than
    /// <see cref="StallThreshold"/> runs as several whole frames of at most <see cref="CatchUpFrame"/>,
    /// so per-frame clocks never judge against a stale value. Returns the number of frames run.
    /// </summary>
    public int Tick(float realElapsed)
    {
        if (float.IsNaN(realElapsed) || realElapsed < 0f) realElapsed = 0f;
        float elapsed = MathF.Min(realElapsed, Time.maximumDeltaTime);
        if (elapsed <= StallThreshold)
        {
            RunFrame(elapsed);
            return 1;
        }
        int n = (int)MathF.Ceiling(elapsed / CatchUpFrame - 1e-4f);
        float each = elapsed / n;
        for (int i = 0; i < n; i++) RunFrame(each);
        return n;
    }

    /// <summary>
    /// One frame, in this order:
    /// 1. time; 2. input; 3. completed scene loads come in (Awake/OnEnable);
    /// 4. fixed steps (FixedUpdate, physics step, its reports; at most 40);
    /// 5. pointer reports (colliders, then widgets); 6. Start for new components, then Update;
    /// 7. timed sequences resume, then due delayed calls; then animators and tweens;
    /// 8. LateUpdate; 9. delayed destructions and scene unloads take effect.
    /// The host draws after it returns.
    /// </summary>
    public void RunFrame(float dt)
    {
        realDeltaTime = dt;
        realTimeD += dt;
        if (_paused)
        {
            RunPausedFrame(dt);
            return;
        }

        // 1. time
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        timeD += deltaTime;
        unscaledTimeD += dt;

        // 2. input
        input.BeginFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].FrameStart();

        // 3. scene loads
        CompleteLoads();

        // 4. fixed steps
        RunStarts();
        _accumulator += deltaTime;
        int steps = 0;
        inFixedStep = true;
        try
        {
            while (_accumulator >= fixedDeltaTime - 1e-9 && steps < MaxFixedStepsPerFrame)
            {
                _accumulator -= fixedDeltaTime;
                fixedTimeD += fixedDeltaTime;
                steps++;
                int n = _behaviours.Count;
                for (int i = 0; i < n; i++)
                {
                    MonoBehaviour b = _behaviours[i];
                    if (b.state == LifecycleState.Started && b.enableCalled && b.hasFixedUpdate)
                        Call(b, static x => x.FixedUpdate());
                }
                for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(fixedDeltaTime);
            }
        }
        finally
        {
            inFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator > fixedDeltaTime) _accumulator = 0;
        fixedStepsLastFrame = steps;

        // 5. pointer reports
        for (int i = 0; i < _systems.Count; i++) _systems[i].Pointer();

        // 6. Start, Update
        RunStarts();
        {
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                MonoBehaviour b = _behaviours[i];
                if (b.state == LifecycleState.Started && b.enableCalled && b.hasUpdate)
                    Call(b, static x => x.Update());
            }
        }

        // 7. sequences, delayed calls, engine animation
        scheduler.Resume();
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterUpdate(deltaTime);

        // 8. LateUpdate
        {
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                MonoBehaviour b = _behaviours[i];
                if (b.state == LifecycleState.Started && b.enableCalled && b.hasLateUpdate)
                    Call(b, static x => x.LateUpdate());
            }
        }

        // 9. end of frame
        EndOfFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may awaken more components; those wait for the next pass.
        _startSwap.Clear();
        _startSwap.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (MonoBehaviour b in _startSwap)
        {
            if (b.state != LifecycleState.Awoken) continue;
            if (!b.enableCalled) { _startQueue.Add(b); continue; }
            b.state = LifecycleState.Started;
            Call(b, static x => x.Start());
        }
        _startSwap.Clear();
    }

    /// <summary>Runs one game callback, keeping the caller for lookups; a failure is logged, never thrown.</summary>
    internal void Call(MonoBehaviour b, Action<MonoBehaviour> callback)
    {
        Component? saved = caller;
        caller = b;
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            ReportException(e, b);
        }
        finally
        {
            caller = saved;
        }
    }

    internal void Call<TArg>(MonoBehaviour b, Action<MonoBehaviour, TArg> callback, TArg arg)
    {
        Component? saved = caller;
        caller = b;
        try
        {
            callback(b, arg);
        }
        catch (Exception e)
        {
            ReportException(e, b);
        }
        finally
        {
            caller = saved;
        }
    }

    internal void ReportException(Exception e, Component? where)
    {
        _exceptions.Add(e);
        string at = where is { IsAlive: true } ? $" in {where.GetType().Name} on \"{where.name}\"" : "";
        Debug.LogError($"exception{at}: {e}");
    }

    // ================= Lifecycle =================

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
                TypeInfo info = TypeInfo.Of(mb);
                mb.hasUpdate = info.update;
                mb.hasFixedUpdate = info.fixedUpdate;
                mb.hasLateUpdate = info.lateUpdate;
                mb.runsWhilePaused = info.runsWhilePaused;
                _behaviours.Add(mb);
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

    // ================= Destruction =================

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
            _behaviours.RemoveAll(static b => b.state == LifecycleState.Destroyed);
            for (int i = 0; i < _behaviours.Count; i++) _behaviours[i].engineIndex = i;
            _behavioursDirty = false;
        }
    }

    /// <summary>Takes an object out of its scene and kills it and its subtree (OnDisable, then OnDestroy).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        Transform t = go.transform;
        if (t.parent != null) t.parent.children.Remove(t);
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
            if (c.state == LifecycleState.Destroyed) continue;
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
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Kill(kids[i].gameObject);
        go.IsAlive = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        DeactivateComponent(c);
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
        c.gameObject.components.Remove(c);
    }

    // ================= Scenes =================

    internal Scene? activeScene => _active;

    internal IReadOnlyList<Scene> loadedScenes => _scenes;

    internal Scene keptScene => _kept;

    /// <summary>The scene new objects go into: the scene being built, the asking component's, or the active one.</summary>
    internal Scene? SceneForNewObject()
    {
        if (_building != null) return _building;
        Scene? s = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        if (s is { isLoaded: true, unloading: false }) return s;
        return _active ?? (_scenes.Count > 0 ? _scenes[0] : null);
    }

    internal AsyncOperation LoadSceneAsync(int index, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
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
            foreach (Scene other in _scenes)
                if (!other.unloading) RequestUnload(other);
        }
        scene.loadOrder = ++_loadCounter;
        scene.isLoaded = true;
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
        var roots = scene.roots.ToArray();
        foreach (GameObject r in roots) ApplyActivation(r);
        foreach (GameObject r in roots) Kill(r);
        scene.roots.Clear();
        scene.isLoaded = false;
        _scenes.Remove(scene);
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
        Transform root = go.transform.root;
        GameObject r = root.gameObject;
        if (ReferenceEquals(r.sceneRef, _kept)) return;
        r.sceneRef?.roots.Remove(r);
        r.sceneRef = _kept;
        _kept.roots.Add(r);
        ApplyActivation(r);
    }

    // ================= Lookups =================

    /// <summary>Runs <paramref name="search"/> over the scenes in lookup order; the first hit wins.</summary>
    private T? SearchScenes<T>(Func<Scene, T?> search) where T : class
    {
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        if (first is { live: true })
        {
            T? r = search(first);
            if (r != null) return r;
        }
        if (_active != null && !ReferenceEquals(_active, first))
        {
            T? r = search(_active);
            if (r != null) return r;
        }
        foreach (Scene s in _scenes)
        {
            if (ReferenceEquals(s, first) || ReferenceEquals(s, _active)) continue;
            T? r = search(s);
            if (r != null) return r;
        }
        if (!ReferenceEquals(_kept, first)) return search(_kept);
        return null;
    }

    private IEnumerable<Scene> ScenesInLookupOrder()
    {
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        if (first is { live: true }) yield return first;
        if (_active != null && !ReferenceEquals(_active, first)) yield return _active;
        foreach (Scene s in _scenes.ToArray())
            if (!ReferenceEquals(s, first) && !ReferenceEquals(s, _active)) yield return s;
        if (!ReferenceEquals(_kept, first)) yield return _kept;
    }

    // Name and tag lookups walk the scenes without closures: Camera.main runs every frame.
    internal GameObject? FindByName(string name) => FindNamed(name, byTag: false);

    internal GameObject? FindByTag(string tag) => FindNamed(tag, byTag: true);

    private GameObject? FindNamed(string value, bool byTag)
    {
        Scene? first = caller is { IsAlive: true } c ? c.gameObject.scene : null;
        GameObject? hit = null;
        if (first is { live: true } && (hit = FindNamedIn(first, value, byTag)) != null) return hit;
        if (_active != null && !ReferenceEquals(_active, first) && (hit = FindNamedIn(_active, value, byTag)) != null) return hit;
        for (int i = 0; i < _scenes.Count; i++)
        {
            Scene s = _scenes[i];
            if (ReferenceEquals(s, first) || ReferenceEquals(s, _active)) continue;
            if ((hit = FindNamedIn(s, value, byTag)) != null) return hit;
        }
        return ReferenceEquals(_kept, first) ? null : FindNamedIn(_kept, value, byTag);
    }

    private static GameObject? FindNamedIn(Scene s, string value, bool byTag)
    {
        List<GameObject> roots = s.roots;
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject? g = FindNamedIn(roots[i], value, byTag);
            if (g != null) return g;
        }
        return null;
    }

    private static GameObject? FindNamedIn(GameObject go, string value, bool byTag)
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return null;
        if (byTag ? go.tag == value : go.name == value) return go;
        List<Transform> kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            GameObject? g = FindNamedIn(kids[i].gameObject, value, byTag);
            if (g != null) return g;
        }
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (Scene s in ScenesInLookupOrder())
            foreach (GameObject r in s.roots) Collect(r, go => go.tag == tag, list);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : Component =>
        SearchScenes(s =>
        {
            foreach (GameObject r in s.roots)
            {
                T? c = FindComponent<T>(r);
                if (c != null) return c;
            }
            return null;
        });

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (Scene s in ScenesInLookupOrder())
            foreach (GameObject r in s.roots) Transform.CollectInChildren(r.transform, false, list);
        return list.ToArray();
    }

    private static GameObject? FindIn(Scene s, Func<GameObject, bool> match)
    {
        foreach (GameObject r in s.roots)
        {
            GameObject? g = FindIn(r, match);
            if (g != null) return g;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return null;
        if (match(go)) return go;
        foreach (Transform c in go.transform.children)
        {
            GameObject? g = FindIn(c.gameObject, match);
            if (g != null) return g;
        }
        return null;
    }

    private static void Collect(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return;
        if (match(go)) into.Add(go);
        foreach (Transform c in go.transform.children) Collect(c.gameObject, match, into);
    }

    private static T? FindComponent<T>(GameObject go) where T : Component
    {
        if (!go.activeInHierarchyFlag || !go.IsAlive) return null;
        foreach (Component c in go.components)
            if (c is T t && c.IsAlive) return t;
        foreach (Transform ch in go.transform.children)
        {
            T? f = FindComponent<T>(ch.gameObject);
            if (f != null) return f;
        }
        return null;
    }

    // ================= Instantiation =================

    internal GameObject Instantiate(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new ArgumentException("cannot copy a destroyed object", nameof(template));
        GameObject copy = Cloner.Clone(template);
        copy.name = template.name + "(Clone)";
        if (parent != null && parent.IsAlive)
        {
            copy.transform.SetParentQuiet(parent);
            if (position.HasValue) copy.transform.position = position.Value;
            if (rotation.HasValue) copy.transform.rotation = rotation.Value;
        }
        else
        {
            if (position.HasValue) copy.transform.localPosition = position.Value;
            if (rotation.HasValue) copy.transform.localRotation = rotation.Value;
            Scene? scene = SceneForNewObject();
            copy.sceneRef = scene;
            scene?.roots.Add(copy);
        }
        ApplyActivation(copy);
        return copy;
    }

    /// <summary>The copy's component at the same index as <paramref name="original"/> on its object.</summary>
    internal static Component MatchComponent(Component original, GameObject copy) =>
        copy.components[original.gameObject.components.IndexOf(original)];

    // ================= Reflection helpers =================

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    internal static MethodInfo? FindMethod(Type type, string name) =>
        Methods.GetOrAdd((type, name), static k =>
        {
            for (Type? t = k.Item1; t != null; t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });

    /// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
    internal sealed class TypeInfo
    {
        private static readonly ConcurrentDictionary<Type, TypeInfo> Cache = new();
        public bool update, fixedUpdate, lateUpdate, runsWhilePaused;

        public static TypeInfo Of(MonoBehaviour b) => Cache.GetOrAdd(b.GetType(), static t => new TypeInfo
        {
            update = Overrides(t, "Update"),
            fixedUpdate = Overrides(t, "FixedUpdate"),
            lateUpdate = Overrides(t, "LateUpdate"),
            runsWhilePaused = t.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true),
        });

        private static bool Overrides(Type t, string name)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

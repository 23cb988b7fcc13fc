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

    // The same components, only those that have each callback, in the same order: a frame walks
    // these, so components without one (a strip's markers, say) cost nothing however many stay.
    private readonly List<MonoBehaviour> _updaters = new(128);
    private readonly List<MonoBehaviour> _fixedUpdaters = new(32);
    private readonly List<MonoBehaviour> _lateUpdaters = new(32);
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
        CreateSystems();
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

    /// <summary>Hears what the game tells ahead that it will draw (<see cref="DrawForecast"/>); set by a host that draws.</summary>
    public IDrawForecast? drawForecast { get; set; }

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

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

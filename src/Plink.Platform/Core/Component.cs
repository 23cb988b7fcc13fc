namespace Plink.Platform;

/// <summary>Where a component stands in its life. Calls that need a later state name the state they found.</summary>
public enum LifecycleState
{
    /// <summary>Constructed and attached; Awake not yet called (its object was never active in a loaded scene).</summary>
    Created,
    /// <summary>Awake has run; Start has not.</summary>
    Awoken,
    /// <summary>Start has run; the component takes part in the frame.</summary>
    Started,
    /// <summary>Destroyed at the end of a frame; it is dead and absent to every lookup.</summary>
    Destroyed,
}

/// <summary>
/// Something attached to a <see cref="GameObject"/>.
/// Execution order: Awake, OnEnable, Start, then each frame FixedUpdate (per fixed step), Update,
/// LateUpdate; OnDisable on deactivation; OnDestroy at the end of the frame that destroys it.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    internal LifecycleState state = LifecycleState.Created;
    internal bool enableCalled;
    internal int engineIndex = -1;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    /// <summary>The object, or null before the component is attached.</summary>
    internal GameObject? attachedObject => _gameObject;

    public LifecycleState lifecycleState => state;

    /// <summary>Where the component stands, for a message about a call that came at the wrong time.</summary>
    internal string StateForMessage()
    {
        if (state == LifecycleState.Destroyed || _gameObject == null) return $"the component is {state}";
        string enabledPart = this is Behaviour b && !b.enabled ? "disabled" : "enabled";
        return $"the component is {state} and {enabledPart}, its object {(_gameObject.activeInHierarchyFlag ? "active" : "inactive")}";
    }

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether this component's enable flag is set (always true for components without one).</summary>
    internal virtual bool EnabledFlag => true;

    // ---- Engine hooks for the engine's own components (bodies, colliders, sources, widgets). ----
    // They run before the matching game callbacks and cannot be overridden from game code.

    /// <summary>Called once, when the object first becomes active in a loaded scene.</summary>
    internal virtual void EngineAwake() { }

    /// <summary>Called when the component becomes enabled and its object active.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    internal virtual void EngineDisable() { }

    /// <summary>Called once when the destruction takes effect.</summary>
    internal virtual void EngineDestroy() { }
}

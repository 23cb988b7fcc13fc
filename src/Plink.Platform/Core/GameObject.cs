namespace Plink.Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and an ordered list of components.
/// Components keep the order in which they were added (the order of the scene file).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal Scene? sceneRef;

    /// <summary>Creates an object in the active scene (or, while a scene is being built, in that scene).</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current?.SceneForNewObject())
    {
    }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (scene != null)
        {
            sceneRef = scene;
            scene.roots.Add(this);
            // A scene still being built is not live: its objects wake when the engine brings it in.
            activeInHierarchyFlag = scene.live && !scene.unloading;
        }
    }

    public Transform transform { get; }

    private string _tag = Untagged;

    internal const string Untagged = "Untagged";

    public string tag
    {
        get => _tag;
        set
        {
            bool was = tagCounted;
            _tag = value;
            // A destroyed object has left the counts already.
            if (was != tagCounted && IsAlive) transform.AddTagged(was ? -1 : 1);
        }
    }

    /// <summary>Counted in the transforms above (see <see cref="Transform.tagged"/>).</summary>
    internal bool tagCounted => _tag != Untagged;

    public int layer { get; set; }

    /// <summary>The scene this object belongs to (its root's scene); null for a template.</summary>
    public Scene? scene => transform.root.gameObject.sceneRef;

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all its parents, and part of a loaded scene.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag && IsAlive;

    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Activates or deactivates the object; components hear OnEnable/OnDisable at once.</summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || activeSelfFlag == value) return;
        activeSelfFlag = value;
        Engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("every object already has a Transform", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        transform.ShapeChanged();
        Engine.Current?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller-owned list, so per-frame callers need not allocate.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.FindInChildren<T>(transform, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Transform.CollectInChildren(transform, includeInactive, list);
        return list.ToArray();
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            T? c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => components;

    // ---- Lookups (active objects only), searching the asking component's scene first ----

    public static GameObject? Find(string name) => Engine.Require().FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.Require().FindByTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Require().FindAllByTag(tag);
}

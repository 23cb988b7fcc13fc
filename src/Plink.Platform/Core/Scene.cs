namespace Plink.Platform;

/// <summary>A loaded scene: its number in the build order, its name and its root objects in file order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name, string path)
    {
        this.buildIndex = buildIndex;
        this.name = name;
        this.path = path;
    }

    /// <summary>The scene's number in the build order; -1 for the kept-objects scene.</summary>
    public int buildIndex { get; }

    public string name { get; }

    public string path { get; }

    /// <summary>True from the load's completion until the unload takes effect.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>True once an unload has been asked for.</summary>
    internal bool unloading;

    /// <summary>Objects of a live scene can be active; false while it is built and after it is unloaded.</summary>
    internal bool live;

    internal int loadOrder;

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.Where(r => r.IsAlive).ToArray();

    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        foreach (GameObject r in roots) if (r.IsAlive) into.Add(r);
    }

    public override string ToString() => $"{name} (#{buildIndex})";
}

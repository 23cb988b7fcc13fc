namespace Plink.Platform;

/// <summary>The build order: which scenes exist by number and how to build each one.</summary>
public interface ISceneSource
{
    /// <summary>How many scene numbers the build order has (0 to Count - 1).</summary>
    int Count { get; }

    /// <summary>The scene's name (its file name without the extension, for files).</summary>
    string NameOf(int buildIndex);

    /// <summary>The scene's file, or a descriptive path for built-in scenes.</summary>
    string PathOf(int buildIndex);

    /// <summary>
    /// Creates the scene's objects inside <paramref name="scene"/>. Objects made with
    /// <c>new GameObject(...)</c> during the call land in it; their Awake and OnEnable come
    /// after the whole scene is built. Throws with a clear message on bad data.
    /// </summary>
    void Build(int buildIndex, Scene scene);
}

/// <summary>A build order made of code, for tests and tools: each number maps to a builder.</summary>
public sealed class DelegateSceneSource : ISceneSource
{
    private readonly List<(string name, Action<Scene> build)> _scenes = new();

    public DelegateSceneSource Add(string name, Action<Scene> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    public int Count => _scenes.Count;
    public string NameOf(int buildIndex) => _scenes[buildIndex].name;
    public string PathOf(int buildIndex) => "code:" + _scenes[buildIndex].name;
    public void Build(int buildIndex, Scene scene) => _scenes[buildIndex].build(scene);
}

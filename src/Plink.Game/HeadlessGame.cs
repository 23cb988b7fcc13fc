using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The front door for the shipped game without a window: the proofs, the level benchmarks and the
/// content tests boot it here and nowhere else. <c>Boot</c> resets the game's statics, points the
/// engine at the content folder, registers the game's components and the standard asset kinds,
/// gives the game a save store of its own and the default settings in memory, creates the
/// headless host and asks for scene 0 (it loads in the first frame, so handlers added right after
/// Boot hear the whole boot). <see cref="Dispose"/> tears it all down again.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(HeadlessHost host, MemoryPrefsStore store, string contentRoot)
    {
        this.host = host;
        this.store = store;
        this.contentRoot = contentRoot;
    }

    public HeadlessHost host { get; }

    /// <summary>The save store the game reads and writes (a fresh one unless given).</summary>
    public MemoryPrefsStore store { get; }

    public string contentRoot { get; }

    /// <param name="contentRoot">The content folder (with build.json).</param>
    /// <param name="level">When given, the boot goes to this scene as <c>--scene N</c> does (a level of the first group is entered at it).</param>
    /// <param name="store">The save store; a fresh empty one when null.</param>
    /// <param name="failOnException">Whether a component's exception fails the frame (tests) or is only logged (proofs, benches).</param>
    public static HeadlessGame Boot(string contentRoot, int? level = null, MemoryPrefsStore? store = null, bool failOnException = true)
    {
        RegisterGame(contentRoot);
        return Boot(new JsonSceneSource(contentRoot), level, store, failOnException);
    }

    /// <summary>The same boot on a build order already read (a bench booting one level many times reads it once).</summary>
    public static HeadlessGame Boot(JsonSceneSource scenes, int? level = null, MemoryPrefsStore? store = null, bool failOnException = true)
    {
        GameStatics.Reset();
        RegisterGame(scenes.contentRoot);
        store ??= new MemoryPrefsStore();
        Prefs.store = store;
        Settings.Reset();
        var host = new HeadlessHost(scenes, failOnException);
        if (level is int n) TransitionManager.BootInto(n);
        host.LoadScene(0);
        return new HeadlessGame(host, store, scenes.contentRoot);
    }

    // Scene files name the game's components and the standard asset kinds: both must be known before one is read.
    private static void RegisterGame(string contentRoot)
    {
        Content.root = contentRoot;
        ComponentTypes.Register(GameAssembly.Assembly);
        StandardAssets.Register();
    }

    /// <summary>The first <typeparamref name="T"/> in the loaded scene of that number (inactive objects included), or null.</summary>
    public static T? FindInScene<T>(int sceneNumber) where T : Component
    {
        Scene? scene = SceneManager.GetSceneByBuildIndex(sceneNumber);
        if (scene == null || !scene.isLoaded) return null;
        foreach (GameObject root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
        Prefs.store = null;
    }
}

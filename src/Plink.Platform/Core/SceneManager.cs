namespace Plink.Platform;

/// <summary>Loading, unloading and choosing scenes by their number in the build order.</summary>
public static class SceneManager
{
    private static Engine E => Engine.Require();

    /// <summary>Starts loading a scene; it completes at the earliest in the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        E.LoadSceneAsync(buildIndex, mode);

    /// <summary>Starts unloading the first loaded scene of this number; it takes effect at the end of the frame.</summary>
    public static AsyncOperation UnloadSceneAsync(int buildIndex) => E.UnloadSceneAsync(GetSceneByBuildIndex(buildIndex));

    public static AsyncOperation UnloadSceneAsync(Scene scene) => E.UnloadSceneAsync(scene);

    public static Scene? GetActiveScene() => E.activeScene;

    /// <summary>Makes a loaded scene the active one; false (and no change) for a scene that is not loaded.</summary>
    public static bool SetActiveScene(Scene? scene) => E.SetActiveScene(scene);

    /// <summary>The number of loaded scenes (kept objects are not counted).</summary>
    public static int sceneCount => E.loadedScenes.Count;

    /// <summary>The loaded scenes in load order.</summary>
    public static Scene GetSceneAt(int index) => E.loadedScenes[index];

    /// <summary>How many scenes the build order has.</summary>
    public static int sceneCountInBuildSettings => E.sceneSource.Count;

    /// <summary>The first loaded (not unloading) scene with this number, or null.</summary>
    public static Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (Scene s in E.loadedScenes)
            if (s.buildIndex == buildIndex && !s.unloading) return s;
        return null;
    }

    public static IReadOnlyList<Scene> loadedScenes => E.loadedScenes;
}

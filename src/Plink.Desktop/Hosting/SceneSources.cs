using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>
/// Where the window gets its build order. <see cref="factory"/> is the seam for the scene files'
/// loader: set it to build the source from content/build.json. Until a source with scenes is
/// plugged in, the window shows the built-in demo, so it always shows something real.
/// </summary>
internal static class SceneSources
{
    /// <summary>Makes the build order; null or an empty one falls back to the demo. A refused build order, or a first scene whose file is refused, throws <see cref="SceneDataException"/>.</summary>
    public static Func<ISceneSource?> factory { get; set; } = static () => null;

    public static ISceneSource Create(out bool isDemo)
    {
        ISceneSource? source = null;
        try
        {
            source = factory();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            Plink.Platform.Debug.LogError($"the build order cannot be read: {e.Message}; showing the built-in demo");
        }
        isDemo = source == null || source.Count == 0;
        // Scene 0 boots everything else: a file that cannot be read would leave an empty window.
        if (!isDemo && source is JsonSceneSource json) json.LoadFile(0);
        return isDemo ? DemoScene.Source() : source!;
    }
}

using Plink.Game;
using Plink.Platform;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Content.Tests.House;

/// <summary>
/// The shipped build order booted on the headless host from a fresh store: scene 0 and what it
/// loads. Presses go through the pointer onto the widgets, as a player's would.
/// </summary>
internal sealed class ShippedGame : IDisposable
{
    public readonly HeadlessGame headless;
    public readonly HeadlessHost host;
    public readonly List<string> bus = new();
    private readonly Action<int> _trans;
    private readonly Action _group;

    public ShippedGame(Action<MemoryPrefsStore>? store = null)
    {
        var prefs = new MemoryPrefsStore();
        store?.Invoke(prefs);
        headless = HeadlessGame.Boot(ContentFolder.Shipped(), store: prefs);
        host = headless.host;
        _trans = i => bus.Add("TarnsByIndex " + i);
        _group = () => bus.Add("StartGroupLevel");
        EventHandler.TarnsByIndexEvent += _trans;
        EventHandler.StartGroupLevelEvent += _group;
    }

    /// <summary>Build numbers of the loaded scenes, in load order.</summary>
    public int[] Loaded => Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).buildIndex).ToArray();

    public int Active => SceneManager.GetActiveScene()?.buildIndex ?? -1;

    public IEnumerable<string> Complaints => host.log.Of(LogLevel.Warning).Concat(host.log.Of(LogLevel.Error));

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\"");

    public T Find<T>(string name) where T : Component => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>Where a widget's pivot is on the screen, through its canvas.</summary>
    public Vector2 ScreenOf(string name)
    {
        Graphic g = Find<Graphic>(name);
        return g.canvas!.TransformPointToScreen(g.transform.position);
    }

    /// <summary>Presses and releases the pointer on the widget, one frame each.</summary>
    public void Click(string name)
    {
        Vector2 at = ScreenOf(name);
        host.Pointer(at, true);
        host.Frame();
        host.Pointer(at, false);
        host.Frame();
    }

    public bool Boot() => host.RunUntil(() => Active == 2 && SceneManager.sceneCount == 3, 5f);

    public void Dispose()
    {
        EventHandler.TarnsByIndexEvent -= _trans;
        EventHandler.StartGroupLevelEvent -= _group;
        headless.Dispose();
    }
}

internal static class ContentFolder
{
    public static string Shipped()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")) && Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        throw new DirectoryNotFoundException("the shipped content folder");
    }
}

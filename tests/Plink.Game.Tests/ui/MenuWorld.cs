using Plink.Game;
using Plink.Game.Tests.Rhythm;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

/// <summary>
/// A menu scene on the headless host. Scene 0 holds the sound registry with the menu's sounds and
/// the progress record and stays loaded; scene 1 is the menu the test builds, and can be left and
/// visited again. Records the sounds played and the bus's transitions.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend sounds;
    public readonly List<string> bus = new();
    private readonly Action<int> _trans;
    private readonly Action _first;

    public MenuWorld(Action<EnterRecord> build, int seed = 1, int screenWidth = 1920, int screenHeight = 1080)
    {
        GameStatics.Reset();
        ClickSound.random = new Random(seed);
        host = new HeadlessHost(new DelegateSceneSource()
            .Add("base", _ =>
            {
                var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
                foreach (string n in new[] { "Click01", "Click02", "Click03", "FinalTouch" })
                    audio.sounds.Add(new AudioManager.Sound { clip = Sounds.Clip(n), outputGroup = AudioMixer.main.FindGroup("SFX"), volume = 1f });
                new GameObject("EnterRecord").AddComponent<EnterRecord>().startLevelIndex = 5;
            })
            .Add("menu", _ => build(EnterRecord.instance!)));
        host.engine.screenWidth = screenWidth;
        host.engine.screenHeight = screenHeight;
        sounds = Sounds.Record();
        _trans = i => bus.Add("TarnsByIndex " + i);
        _first = () => bus.Add("Trans2FirstLevel");
        EventHandler.TarnsByIndexEvent += _trans;
        EventHandler.Trans2FirstLevelEvent += _first;
        host.LoadScene(0);
        host.Frame();
        host.LoadScene(1);
        host.Frame();
    }

    /// <summary>Leaves the menu and comes back: the menu is built anew, the stored keys stay.</summary>
    public void Revisit()
    {
        SceneManager.UnloadSceneAsync(1);
        host.Frame();
        host.LoadScene(1);
        host.Frame();
    }

    public static T Make<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public T Find<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    public void Click(string name) => Find<Button>(name).onClick.Invoke();

    /// <summary>Presses and releases the pointer over the widget, one frame each: a real click through the canvas.</summary>
    public void Tap(string name, float dt = 1f / 60f)
    {
        Transform t = GameObject.Find(name)!.transform;
        Vector2 at = t.gameObject.GetComponentInParent<Canvas>()!.rootCanvas.TransformPointToScreen(t.position);
        host.Pointer(at, true);
        host.Frame(dt);
        host.Pointer(at, false);
        host.Frame(dt);
    }

    public List<string> Played => sounds.Played();

    public void Dispose()
    {
        EventHandler.TarnsByIndexEvent -= _trans;
        EventHandler.Trans2FirstLevelEvent -= _first;
        host.Dispose();
        GameStatics.Reset();
    }

    // ---- Widgets for fixtures ----

    public static Canvas Canvas(string name = "Canvas") => new GameObject(name).AddComponent<Canvas>();

    /// <summary>A clickable image at a canvas position: what the pointer needs to reach a button.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w = 200f, float h = 100f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(w, h);
        return go.AddComponent<Button>();
    }

    public static Text Text(string name, Component parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<Text>();
    }
}

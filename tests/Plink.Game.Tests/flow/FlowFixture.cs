using Plink.Platform;

namespace Plink.Game.Tests.flow;

/// <summary>Begins a level the way a level controller does: when its scene is the active one, it records itself.</summary>
public sealed class LevelProbe : MonoBehaviour
{
    /// <summary>Scene numbers of the probes in the order their scenes went away.</summary>
    public static readonly List<int> Unloaded = new();

    protected override void OnEnable() => EventHandler.StartNextLevelEvent += OnStartNextLevelEvent;

    protected override void OnDisable()
    {
        EventHandler.StartNextLevelEvent -= OnStartNextLevelEvent;
        Unloaded.Add(gameObject.scene?.buildIndex ?? -1);
    }

    private void OnStartNextLevelEvent()
    {
        int own = gameObject.scene!.buildIndex;
        if (SceneManager.GetActiveScene()?.buildIndex != own) return;
        EventHandler.CallChangeStartLevelEvent(own);
    }
}

/// <summary>Counts the bus events the flow raises, in order.</summary>
internal sealed class BusJournal : IDisposable
{
    public readonly List<string> events = new();

    public BusJournal()
    {
        EventHandler.TarnsByIndexEvent += OnTarns;
        EventHandler.StartGroupLevelEvent += OnStartGroup;
        EventHandler.UnloadLastLevelEvent += OnUnload;
        EventHandler.StartNextLevelEvent += OnStartNext;
        EventHandler.BeforeSceneLoadEvent += OnBefore;
        EventHandler.AfterSceneLoadEvent += OnAfter;
    }

    private void OnTarns(int i) => events.Add("TarnsByIndex " + i);
    private void OnStartGroup() => events.Add("StartGroupLevel");
    private void OnUnload() => events.Add("UnloadLastLevel");
    private void OnStartNext() => events.Add("StartNextLevel");
    private void OnBefore() => events.Add("BeforeSceneLoad@" + Time.frameCount);
    private void OnAfter() => events.Add("AfterSceneLoad@" + Time.frameCount);

    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        EventHandler.TarnsByIndexEvent -= OnTarns;
        EventHandler.StartGroupLevelEvent -= OnStartGroup;
        EventHandler.UnloadLastLevelEvent -= OnUnload;
        EventHandler.StartNextLevelEvent -= OnStartNext;
        EventHandler.BeforeSceneLoadEvent -= OnBefore;
        EventHandler.AfterSceneLoadEvent -= OnAfter;
    }
}

/// <summary>
/// The game's scene layout in miniature: 0 boot (transition manager, record, camera), 1 user
/// interface (fade overlay), 2 menu, 3 level choice, 4 film, 5 to 16 levels, 17 an end scene
/// that carries a second progress record. Statics of the bus and the record are reset around it.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public const int Ui = 1, Menu = 2, Choose = 3, Film = 4, End = 17;
    public const float RestY = 0f;

    public readonly HeadlessHost host;
    public TransitionManager manager = null!;
    public CameraMove cameraMove = null!;
    public EnterRecord record = null!;

    public FlowWorld(int groupEnd = 10, bool test = false, int designerStart = 5, Action<int, Scene>? extra = null)
    {
        ResetStatics();
        var source = new DelegateSceneSource();
        for (int i = 0; i <= End; i++)
        {
            int n = i;
            source.Add("scene" + n, scene =>
            {
                Build(n, groupEnd, test, designerStart);
                extra?.Invoke(n, scene);
            });
        }
        host = new HeadlessHost(source);
    }

    private void Build(int n, int groupEnd, bool test, int designerStart)
    {
        switch (n)
        {
            case 0:
                var flow = new GameObject("Flow");
                record = flow.AddComponent<EnterRecord>();
                manager = flow.AddComponent<TransitionManager>();
                manager.uiSceneIndex = Ui;
                manager.menuSceneIndex = Menu;
                manager.chooseSceneIndex = Choose;
                manager.videoSceneIndex = Film;
                manager.levelsGroupList.Add(new LevelsGroup { startSceneBuildIndex = designerStart, endSceneBuildIndex = groupEnd });
                manager.Test = test;
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(3f, RestY, -10f);
                cam.AddComponent<Camera>();
                cameraMove = cam.AddComponent<CameraMove>();
                break;
            case Ui:
                new GameObject("FadeCanvas") { tag = "FadeCanvas" }.AddComponent<Animator>().played += FadeLog.Add;
                break;
            case End:
                new GameObject("Record2").AddComponent<EnterRecord>();
                break;
            case >= 5:
                new GameObject("Level" + n).AddComponent<LevelProbe>();
                break;
        }
    }

    public static void ResetStatics()
    {
        GameStatics.Reset();
        LevelProbe.Unloaded.Clear();
        FadeLog.Clear();
    }

    public int[] Loaded() => SceneManager.loadedScenes.Select(s => s.buildIndex).ToArray();

    public int Active => SceneManager.GetActiveScene()?.buildIndex ?? -1;

    public int Stored => Prefs.GetInt("groupStartIndex");

    public float CamY => cameraMove.transform.position.y;

    /// <summary>The states the fade overlay was told to play, in order.</summary>
    public static readonly List<string> FadeLog = new();

    public (List<string> played, Animator animator) Fade => (FadeLog, GameObject.FindWithTag("FadeCanvas")!.GetComponent<Animator>()!);

    /// <summary>Loads scene 0 and runs until the boot has loaded what it loads and settled.</summary>
    public FlowWorld Boot(float seconds = 0.2f)
    {
        host.LoadScene(0);
        host.RunSeconds(seconds);
        return this;
    }

    /// <summary>Runs long enough for any fade, load chain or group entry to finish.</summary>
    public void Settle(float seconds = 3f) => host.RunSeconds(seconds);

    public void Dispose()
    {
        host.Dispose();
        ResetStatics();
    }
}

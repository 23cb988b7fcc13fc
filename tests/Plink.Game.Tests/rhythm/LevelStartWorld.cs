using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

/// <summary>What one level of <see cref="LevelStartWorld"/> is made of, as a designer would set it.</summary>
internal sealed record LevelSetup
{
    public bool animator { get; init; }
    public bool strip { get; init; } = true;
    public float rotSpeed { get; init; } = 90f;
    public float rotDuration { get; init; } = 1f;
    public float typeTime { get; init; } = 0.1f;
    public float waitTimeBefore { get; init; } = 0.5f;
    public float waitTime { get; init; } = 0.4f;
    public string[] lines { get; init; } = ["Hi", "Go"];
}

/// <summary>The parts of one built level.</summary>
internal sealed class LevelParts
{
    public LevelManager manager = null!;
    public CanvasGroup canvas = null!;
    public Animator? anim;
    public readonly List<string> played = new();
    public AudioSource tune = null!;
    public Transform plate = null!;
    public UI_ShowItemInfoAuto panel = null!;
    public Text text = null!;
    public GameObject? scroll, wall;
    public ScrollRhythm? strip;
    public RhythmJudgment judge = null!;
    public DropletSpawner spawner = null!;

    public string shown => text.text;
    public float plateAngle => Mathf.DeltaAngle(0f, plate.eulerAngles.z);
}

/// <summary>
/// Two stacked levels as scenes 0 and 1, each with a controller, an interface, a tune, a plate,
/// a dialogue panel, a strip and a wall (both starting off), a judgment with no beats (so the
/// answer display only starts the strip scrolling) and a launcher. Scene 0
/// is the active one until a test says otherwise. Frames are 1/100 s unless a test steps others.
/// </summary>
internal sealed class LevelStartWorld : IDisposable
{
    public const float Dt = 0.01f;
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend sounds;
    public readonly LevelParts[] levels = [new(), new()];
    public readonly List<int> changes = new();

    public LevelStartWorld(LevelSetup? first = null, LevelSetup? second = null)
    {
        GameStatics.Reset();
        var source = new DelegateSceneSource()
            .Add("level0", _ => Build(0, first ?? new LevelSetup()))
            .Add("level1", _ => Build(1, second ?? new LevelSetup()));
        host = new HeadlessHost(source);
        sounds = new RecordingAudioBackend();
        AudioSettings.backend = sounds;
        host.LoadScene(0);
        host.LoadScene(1);
        host.Frame(Dt);
        EventHandler.ChangeStartLevelEvent += changes.Add;
    }

    private void Build(int index, LevelSetup s)
    {
        LevelParts p = levels[index];
        var root = new GameObject("Level" + index);
        GameObject Child(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            return go;
        }

        var ui = Child("Canvas", root.transform);
        p.canvas = ui.AddComponent<CanvasGroup>();
        p.canvas.alpha = 0f;
        p.canvas.interactable = false;
        p.canvas.blocksRaycasts = false;
        if (s.animator)
        {
            p.anim = ui.AddComponent<Animator>();
            p.anim.states = [new AnimationClipData { name = "FadeIn" }, new AnimationClipData { name = "State" }];
            p.anim.played += p.played.Add;
        }

        p.plate = Child("Plate", ui.transform).transform;
        p.tune = Child("Tune", root.transform).AddComponent<AudioSource>();
        p.tune.playOnAwake = false;
        p.tune.clip = AudioClip.Create("tune" + index, 44100 * 5, 1, 44100);

        var panelObject = Child("Dialogue", ui.transform);
        p.panel = panelObject.AddComponent<UI_ShowItemInfoAuto>();
        p.text = Child("Text", panelObject.transform).AddComponent<Text>();
        p.panel.content = p.text;
        panelObject.SetActive(false);

        if (s.strip)
        {
            // The strip's interface: switched as a whole, and removed whole when the strip goes off.
            p.scroll = Child("StripCanvas", ui.transform);
            var panel = Child("StripPanel", p.scroll.transform);
            p.strip = Child("ScrollRhythm", panel.transform).AddComponent<ScrollRhythm>();
            p.strip.InsertPoint = Child("InsertPoint", panel.transform).transform;
            p.strip.RightAnswer = Child("RightAnswer", p.strip.transform).transform;
            p.strip.Player = Child("Player", p.strip.transform).transform;
            p.scroll.SetActive(false);
            p.wall = Child("Wall", root.transform);
            p.wall.SetActive(false);
        }

        p.judge = Child("Judge", root.transform).AddComponent<RhythmJudgment>();
        p.spawner = Child("Launcher", root.transform).AddComponent<DropletSpawner>();
        p.judge.spawner = p.spawner;

        p.manager = root.AddComponent<LevelManager>();
        p.panel.manager = p.manager;
        p.spawner.manager = p.manager;
        LevelManager m = p.manager;
        m.buildIndex = index;
        m.canvasGroup = p.canvas;
        m.canvasAnim = p.anim;
        m.source = p.tune;
        m.plateTrans = p.plate;
        m.rotSpeed = s.rotSpeed;
        m.rotDuration = s.rotDuration;
        m.showPanel = p.panel;
        m.typeTime = s.typeTime;
        m.waitTime_Before = s.waitTimeBefore;
        m.waitTime = s.waitTime;
        m.textList = s.lines.ToList();
        m.scroll = p.scroll;
        m.colliderWall = p.wall;
        m.rhythm = p.judge;
    }

    public LevelParts this[int i] => levels[i];

    /// <summary>Makes scene <paramref name="index"/> active and announces that a level has been entered.</summary>
    public void Enter(int index)
    {
        SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(index));
        EventHandler.CallStartNextLevelEvent();
    }

    public void Run(float seconds, float dt = Dt) => host.RunSeconds(seconds, dt);

    /// <summary>The tune clips played, in order.</summary>
    public List<string> Played() => sounds.Of(AudioEventKind.Play).Select(e => e.clip).ToList();

    public void Dispose()
    {
        EventHandler.ChangeStartLevelEvent -= changes.Add;
        host.Dispose();
        GameStatics.Reset();
    }
}

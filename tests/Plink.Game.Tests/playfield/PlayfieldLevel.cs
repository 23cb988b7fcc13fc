using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Playfield;

/// <summary>
/// One level scene with real physics: a sound registry ("落地", the notes "n0".."n3" and a
/// material sound "mat-{type}" per material, so each reported hit plays its material's name),
/// a launcher, the judgment and its hit-sound chooser. Pieces are added by the test's
/// <c>build</c>, which runs while the scene is built; bodies are made with <see cref="Drop"/>.
/// Droplet and dirt templates sit outside every scene, as the loader keeps them.
/// </summary>
internal sealed class PlayfieldLevel : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend sounds = new();
    public RhythmJudgment judge = null!;
    public DropletSpawner spawner = null!;
    public readonly GameObject dirtTemplate;

    public const float Dt = 1f / 60f;

    /// <summary>Beats far apart with a wide tolerance: hits are counted and never end the attempt.</summary>
    public static readonly float[] Endless = [0f, 1000f, 2000f, 3000f];

    public PlayfieldLevel(Action<PlayfieldLevel>? build = null, float[]? beats = null, float tolerance = 0.1f)
    {
        GameStatics.Reset();
        host = new HeadlessHost(new DelegateSceneSource().Add("level", _ => Build(build, beats ?? Endless, tolerance)));
        AudioSettings.backend = sounds;
        dirtTemplate = Body("Dirt", "Dirt", Vector3.zero, gravityScale: 0f);
        dirtTemplate.AddComponent<Dirt>();
        host.LoadScene(0);
        host.Frame(Dt);
        judge.OnInit();
        sounds.Clear();
    }

    private void Build(Action<PlayfieldLevel>? build, float[] beats, float tolerance)
    {
        AudioMixerGroup sfx = AudioMixer.main.FindGroup("SFX")!;
        var registry = new GameObject("Sounds").AddComponent<AudioManager>();
        var names = new List<string> { "落地", "n0", "n1", "n2", "n3" };
        foreach (pointType t in Enum.GetValues<pointType>()) names.Add("mat-" + t);
        foreach (string n in names)
            registry.sounds.Add(new AudioManager.Sound { clip = AudioClip.Create(n, 44100, 1, 44100), outputGroup = sfx });

        spawner = new GameObject("Launcher").AddComponent<DropletSpawner>();
        judge = new GameObject("Judge").AddComponent<RhythmJudgment>();
        judge.rhythmIntervalList = beats.Select(b => new RhythmJudgment.RhythmInfo { time = b }).ToArray();
        judge.errorTolerant = tolerance;
        judge.spawner = spawner;

        var chooser = new GameObject("KnockedAudio").AddComponent<KnockedAudio>();
        chooser.AudioNameList = new List<string> { "n0", "n1", "n2", "n3" };
        foreach (pointType t in Enum.GetValues<pointType>())
            chooser.materialsSounds.Add(new KnockedAudio.MaterialSound { type = t, soundName = "mat-" + t });
        build?.Invoke(this);
    }

    /// <summary>A droplet (or dirt) laid out as the game's: root with Test_Player, tagged body, picture with a trail.</summary>
    public static GameObject Body(string name, string tag, Vector3 at, Vector2 velocity = default, bool powered = false, float gravityScale = 0f)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        Test_Player player = root.AddComponent<Test_Player>();
        player.hasPowered = powered;
        var body = new GameObject(name + "Body") { tag = tag };
        body.transform.SetParent(root.transform, false);
        Rigidbody2D rb = body.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        rb.isBullet = true;
        rb.velocity = velocity;
        body.AddComponent<CircleCollider2D>().radius = 0.2f;
        var picture = new GameObject(name + "Picture");
        picture.transform.SetParent(root.transform, false);
        picture.AddComponent<TrailRenderer>();
        player.rb = rb;
        return root;
    }

    /// <summary>A live droplet in the level.</summary>
    public GameObject Drop(float x, float y, Vector2 velocity, bool powered = false, string tag = "Droplet", float gravityScale = 0f) =>
        Body(tag, tag, new Vector3(x, y, 0f), velocity, powered, gravityScale);

    public static Rigidbody2D RbOf(GameObject root) => root.GetComponentInChildren<Rigidbody2D>(true)!;

    public static Test_Player PlayerOf(GameObject root) => root.GetComponent<Test_Player>()!;

    /// <summary>A plain object with a box collider (and a body if asked), optionally turned about z.</summary>
    public static GameObject Box(string name, float x, float y, float w, float h, bool trigger, float angle = 0f, RigidbodyType2D? body = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.transform.eulerAngles = new Vector3(0f, 0f, angle);
        if (body.HasValue)
        {
            Rigidbody2D rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = body.Value;
        }
        BoxCollider2D c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.isTrigger = trigger;
        return go;
    }

    public static Walkman Tag(GameObject go, int num = 0)
    {
        Walkman w = go.AddComponent<Walkman>();
        w.num = num;
        return w;
    }

    /// <summary>The materials of the hits reported so far, in order.</summary>
    public List<string> Hits() => sounds.Of(AudioEventKind.Play).Select(e => e.clip).Where(c => c.StartsWith("mat-")).Select(c => c[4..]).ToList();

    public int Played(string name) => sounds.Of(AudioEventKind.Play).Count(e => e.clip == name);

    public List<string> Log => host.log.messages.ToList();

    public void Seconds(float s) => host.RunSeconds(s, Dt);

    public bool Until(Func<bool> condition, float maxSeconds = 5f) => host.RunUntil(condition, maxSeconds, Dt);

    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
    }
}

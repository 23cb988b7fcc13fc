/*
 * Builds a small rhythm level in code and lets tests play it by time. The constructor starts a
 * headless host, attaches a sound recorder, loads the scene through Build, steps one frame and
 * initializes the judgment. Tests then call HitAt, which runs the frames up to a given moment and
 * reports a hit, and read the outcome from the public parts. The Sounds helpers supply silent
 * clips and the recorder. The host and the audio backend belong to one level at a time, so a level
 * is disposed after use.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

/// <summary>
/// A one-scene level with everything the rhythm needs: a sound registry, a launcher, the
/// judgment, the hit-sound chooser and a strip whose insertion point stays put while it scrolls.
/// Notes are "n0".."n3", material sounds "mat-Leaf".."mat-Destroiable", the tone "tone".
/// </summary>
internal sealed class RhythmLevel : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend sounds;
    public RhythmJudgment judge = null!;
    public KnockedAudio chooser = null!;
    public ScrollRhythm strip = null!;
    public DropletSpawner spawner = null!;
    public Transform insert = null!;
    public GameObject stripCanvas = null!;
    /// <summary>
    /// Marker templates, indexed by the numeric value of pointType like the strip's own
    /// pfbDictionary.
    /// </summary>
    public readonly GameObject?[] templates = new GameObject?[7];
    /// <summary>
    /// The time reached by the last HitAt, in seconds. Frames that a test steps directly on the
    /// host are not counted here, so the next HitAt would come late by that much.
    /// </summary>
    private float _elapsed;

    public const float MoveDis = 0.5f;
    public const float FloatTime = 0.25f;

    /// <summary>
    /// The order matters: the recorder replaces the backend of the running host before the scene
    /// loads, and OnInit follows the first frame, when the strip and the chooser exist. Clearing
    /// last means that a test sees only the sounds it causes itself.
    /// </summary>
    public RhythmLevel(float[] beats, float tolerance = 0.1f, Action<RhythmLevel>? tweak = null,
        float speed = 100f, float interval = 0.5f)
    {
        // Build is only handed over here and runs when LoadScene(0) asks for the scene, so the
        // parts declared with null! are filled from that point on.
        var source = new DelegateSceneSource().Add("level", _ => Build(beats, tolerance, speed, interval, tweak));
        host = new HeadlessHost(source);
        sounds = Sounds.Record();
        host.LoadScene(0);
        host.Frame();
        judge.OnInit();
        sounds.Clear();
    }

    private void Build(float[] beats, float tolerance, float speed, float interval, Action<RhythmLevel>? tweak)
    {
        AudioMixerGroup sfx = AudioMixer.main.FindGroup("SFX")!;
        var registry = new GameObject("Sounds").AddComponent<AudioManager>();
        var names = new List<string> { "n0", "n1", "n2", "n3", "tone" };
        foreach (pointType t in Enum.GetValues<pointType>()) names.Add("mat-" + t);
        // Notes, tone and material sounds are registered under the names that the chooser below
        // refers to. A name missing here would leave the chooser asking for a sound that the
        // registry does not hold.
        foreach (string n in names) registry.sounds.Add(new AudioManager.Sound { clip = Sounds.Clip(n), outputGroup = sfx });

        spawner = new GameObject("Launcher").AddComponent<DropletSpawner>();

        judge = new GameObject("Judge").AddComponent<RhythmJudgment>();
        // Beat i asks for material i modulo 7, so beats 0, 1 and 2 ask for the first three
        // materials and an eighth beat would start over with the first.
        judge.rhythmIntervalList = beats.Select((b, i) => new RhythmJudgment.RhythmInfo { time = b, materialType = (pointType)(i % 7) }).ToArray();
        judge.errorTolerant = tolerance;
        judge.spawner = spawner;

        chooser = new GameObject("KnockedAudio").AddComponent<KnockedAudio>();
        chooser.AudioNameList = new List<string> { "n0", "n1", "n2", "n3" };
        foreach (pointType t in Enum.GetValues<pointType>())
            chooser.materialsSounds.Add(new KnockedAudio.MaterialSound { type = t, soundName = "mat-" + t });
        chooser.correctTone = "tone";

        stripCanvas = new GameObject("StripCanvas");
        var panel = new GameObject("StripPanel");
        panel.transform.SetParent(stripCanvas.transform, false);
        insert = new GameObject("InsertPoint").transform;
        // The insertion point hangs from the panel and not from the strip, so moving the strip
        // does not carry it along. The answer and player rows below are children of the strip and
        // do move with it.
        insert.SetParent(panel.transform, false);
        insert.localPosition = new Vector3(-20f, 0f, 0f);
        strip = new GameObject("ScrollRhythm").AddComponent<ScrollRhythm>();
        strip.transform.SetParent(panel.transform, false);
        strip.transform.localPosition = new Vector3(0f, -15f, 0f);
        var answers = new GameObject("RightAnswer").transform;
        answers.SetParent(strip.transform, false);
        answers.localPosition = new Vector3(0f, 1f, 0f);
        var players = new GameObject("Player").transform;
        players.SetParent(strip.transform, false);
        players.localPosition = new Vector3(0f, -1f, 0f);
        strip.InsertPoint = insert;
        strip.RightAnswer = answers;
        strip.Player = players;
        strip.scrollinhSpeed = speed;
        strip.answerSpawnInterval = interval;

        var shelf = new GameObject("Templates");
        // The templates are live objects in the scene, so they are parked far away from the strip.
        shelf.transform.position = new Vector3(500f, 500f, 0f);
        strip.pfbDictionary = new GameObject[7];
        foreach (pointType t in Enum.GetValues<pointType>())
        {
            var marker = new GameObject("marker-" + t);
            marker.transform.SetParent(shelf.transform, false);
            RhythmPoint rp = marker.AddComponent<RhythmPoint>();
            rp.moveDis = MoveDis;
            rp.floatTime = FloatTime;
            strip.pfbDictionary[(int)t] = marker;
            templates[(int)t] = marker;
        }
        // Runs last, when all parts are wired but before the first frame and OnInit, so a test can
        // replace or remove any of them in time.
        tweak?.Invoke(this);
    }

    /// <summary>Runs whole frames of <paramref name="dt"/> up to <paramref name="seconds"/> after the first hit, then reports a hit.</summary>
    public void HitAt(float seconds, float dt = 0.01f, pointType type = pointType.Leaf, int number = 0)
    {
        // Rounding matters because a quotient such as 1.05 / 0.01 can land just below 105, and
        // truncation would lose a frame. Hits at 0, 1.05 and 2.08 run 0, 105 and 103 frames. Times
        // must not decrease from call to call, and the first hit belongs at 0 so that they match
        // the beats.
        int frames = (int)MathF.Round((seconds - _elapsed) / dt);
        host.Frames(frames, dt);
        // Stores the requested time and not frames * dt, so rounding in one step isn't carried
        // into the next.
        _elapsed = seconds;
        judge.GetRhythm(type, number);
    }

    public List<string> Warnings() => host.log.Of(LogLevel.Warning).ToList();

    public void Dispose() => host.Dispose();
}

internal static class Sounds
{
    /// <summary>A one-second silent clip.</summary>
    public static AudioClip Clip(string name) => AudioClip.Create(name, 44100, 1, 44100);

    /// <summary>Sends the running engine's sound to a recorder that keeps every call in order.</summary>
    public static RecordingAudioBackend Record()
    {
        var backend = new RecordingAudioBackend();
        // The backend is a static setting, so this affects the whole engine and must be called
        // after the host has been created.
        AudioSettings.backend = backend;
        return backend;
    }

    /// <summary>The clips played, in order.</summary>
    public static List<string> Played(this RecordingAudioBackend b) => b.Of(AudioEventKind.Play).Select(e => e.clip).ToList();
}

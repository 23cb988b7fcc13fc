using Plink.Game;
using Plink.Platform;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Proofs;

/// <summary>How a proof run ended.</summary>
public enum RunEnd
{
    /// <summary>The droplet left through the exit and the level was left (<c>TransAutoEvent</c>).</summary>
    Passed,
    /// <summary>The attempt failed and the droplet is gone: the player can launch again.</summary>
    Failed,
    /// <summary>Neither within the time allowed: the player could only watch.</summary>
    NoEnd,
    /// <summary>The run could not be played (see <see cref="RunResult.problem"/>).</summary>
    NotRun,
}

/// <summary>One hit the judgment heard: seconds after the attempt's first hit, its material, and the note it sounded (null when none).</summary>
public readonly record struct Hit(float time, RhythmPoint.pointType material, string? note);

/// <summary>An operated piece of the level and the steps it can be set to, counted from where it starts.</summary>
public readonly record struct OperatedPiece(PiecePath path, int lowest, int highest);

/// <summary>What one run of a level showed.</summary>
public sealed class RunResult
{
    public RunEnd end = RunEnd.NotRun;
    /// <summary>Seconds from the launch to the end (or to the time limit).</summary>
    public float seconds;
    public readonly List<Hit> hits = new();
    /// <summary>Warnings and errors logged during the run.</summary>
    public readonly List<string> complaints = new();
    /// <summary>Why the run could not be played as asked.</summary>
    public string? problem;
    /// <summary>The operated pieces found in the level, in scene order.</summary>
    public readonly List<OperatedPiece> pieces = new();

    /// <summary>The level's beat list and tolerance as its judgment holds them when the level begins.</summary>
    public readonly List<Hit> beats = new();
    public float tolerance;

    /// <summary>Where the droplet's body was, every tenth of a second after the launch, in world units.</summary>
    public readonly List<Vector2> path = new();

    /// <summary>True when a pause was asked for and the game did pause.</summary>
    public bool paused;

    /// <summary>Where the droplet was last seen, for a run that did not end.</summary>
    public string Where() => path.Count == 0 ? "" : $"; the droplet is at ({path[^1].x:0.0}, {path[^1].y:0.0})";

    public string Hits() => hits.Count == 0 ? "no hits" : string.Join(", ", hits.Select(h => $"{h.time:0.00} {h.material}"));
}

/// <summary>What to play: a level of a content folder, the piece settings, the frame rate and the launch.</summary>
public sealed record RunRequest(string contentRoot, int level, IReadOnlyList<PieceMove> moves, float fps, LaunchKind launch)
{
    /// <summary>Seconds after the launch within which the attempt must end.</summary>
    public float endSeconds { get; init; } = 30f;

    /// <summary>Replace the beat list by one that never completes, so every hit of the path is heard (for recording).</summary>
    public bool listenOnly { get; init; }

    /// <summary>Press Escape this many seconds after the launch, let <see cref="pauseFor"/> real seconds pass, and press it again.</summary>
    public float? pauseAfter { get; init; }

    public float pauseFor { get; init; } = 5f;

    /// <summary>
    /// The real time of each frame, handed to the engine as the window hands it (a stall is split);
    /// null for a steady 1/fps. The pieces are dragged at 1/fps whatever this gives.
    /// </summary>
    public Func<float>? frameTime { get; init; }

    /// <summary>Called after every frame of the level's start, the wait before the launch and the attempt.</summary>
    public Action? afterFrame { get; init; }
}

/// <summary>
/// One attempt at a level on the headless host, as a player makes it: the shipped build is
/// booted into the level (the designer's start of <c>--scene N</c>, with a store of its own), the
/// run waits for the level's own start announcement and for the launcher to be armed, drags each
/// piece with the pointer (pressed on the piece, moved round its axis or along its track,
/// released), launches with Space or a tap, and watches until the level is passed, the attempt
/// has failed with the droplet gone, or the time is up. Nothing of the game is set by hand.
/// </summary>
public static class LevelRun
{
    private const float StartLimit = 30f;
    private const float SettleSeconds = 1f;

    public static RunResult Play(RunRequest request)
    {
        var result = new RunResult();
        float dt = 1f / request.fps;
        var sounds = new RecordingAudioBackend();
        var watch = new LogWatch();
        bool transAuto = false;
        void OnTransAuto() => transAuto = true;
        Debug.AddSink(watch);
        HeadlessGame? game = null;
        try
        {
            // The host rethrows a component's exception after its frame; a proof reports it instead.
            game = HeadlessGame.Boot(request.contentRoot, request.level, failOnException: false);
            HeadlessHost host = game.host;
            AudioSettings.backend = sounds;
            EventHandler.TransAutoEvent += OnTransAuto;
            Play(host, request, dt, result, sounds, watch, () => transAuto);
            foreach (Exception e in host.engine.TakeExceptions()) result.complaints.Add($"exception: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            result.end = RunEnd.NotRun;
            result.problem ??= $"the run stopped: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            EventHandler.TransAutoEvent -= OnTransAuto;
            Debug.RemoveSink(watch);
            result.complaints.InsertRange(0, watch.complaints);
            game?.Dispose();
        }
        return result;
    }

    private static void Play(HeadlessHost host, RunRequest request, float dt, RunResult result, RecordingAudioBackend sounds, LogWatch watch, Func<bool> transAuto)
    {
        LevelManager? manager = null;
        var frames = new Frames(host, request, dt);
        if (!frames.Until(() => (manager = HeadlessGame.FindInScene<LevelManager>(request.level)) is { isMe: true }, StartLimit))
        {
            result.problem = manager == null
                ? $"scene {request.level} has no LevelManager, or it was never loaded"
                : $"scene {request.level} never began: no start announcement made its LevelManager current";
            return;
        }
        RhythmJudgment? judge = manager!.rhythm;
        DropletSpawner? spawner = judge?.spawner;
        if (judge == null || spawner == null)
        {
            result.problem = "the LevelManager's rhythm, or its judgment's spawner, is not set";
            return;
        }
        foreach (RhythmJudgment.RhythmInfo b in judge.rhythmIntervalList ?? []) result.beats.Add(new Hit(b.time, b.materialType, null));
        result.tolerance = judge.errorTolerant;
        if (!frames.Until(() => spawner.canShoot && !judge.stoped, StartLimit))
        {
            result.problem = $"the launcher was never armed within {StartLimit} s of the level's start";
            return;
        }

        Scene scene = SceneManager.GetSceneByBuildIndex(request.level)!;
        foreach (MonoBehaviour p in OperatedIn(scene)) result.pieces.Add(Survey(p));
        foreach (PieceMove move in request.moves)
        {
            MonoBehaviour? piece = PlayerHands.Resolve(scene, move.piece);
            if (piece == null)
            {
                result.problem = $"no RotateByAxis or MoveInTrack at \"{move.piece.label}\"";
                return;
            }
            string? bad = PlayerHands.Set(host, piece, move.steps, dt);
            if (bad != null)
            {
                result.problem = $"{move.piece.label}: {bad}";
                return;
            }
        }
        // Let the pieces glide into their steps, as a player would look before launching.
        frames.For(SettleSeconds);
        if (!spawner.canShoot || judge.stoped)
        {
            result.problem = "the launcher was disarmed while the pieces were set";
            return;
        }

        if (request.listenOnly)
        {
            // Beats that never run out, all on time: every hit of the path sounds its note and its material.
            judge.rhythmIntervalList = Enumerable.Range(0, 512).Select(i => new RhythmJudgment.RhythmInfo { time = i }).ToArray();
            judge.errorTolerant = 1e9f;
        }
        Dictionary<string, RhythmPoint.pointType> materialOf = MaterialSounds(scene, out string? ambiguous, out HashSet<string> notes);
        if (ambiguous != null && request.listenOnly)
        {
            result.problem = ambiguous;
            return;
        }

        int failures = 0;
        void OnFail() => failures++;
        judge.JudgeFalseThenRestart += OnFail;
        try
        {
            sounds.Clear();
            watch.Reset();
            if (!PlayerHands.Launch(host, request.launch, spawner, dt))
            {
                result.problem = request.launch == LaunchKind.Space ? "Space launched no droplet" : "a tap on the launcher launched no droplet";
                return;
            }
            GameObject? body = GameObject.FindWithTag("Droplet");
            GameObject? droplet = body?.transform.parent?.gameObject;
            int frame = 0;
            int heard = 0;
            float firstHit = float.NaN;
            string? note = null;
            float t = 0f;
            while (true)
            {
                for (; heard < sounds.events.Count; heard++)
                {
                    AudioEvent e = sounds.events[heard];
                    if (e.kind != AudioEventKind.Play) continue;
                    // A hit sounds its note (while on time) just before its material.
                    if (notes.Contains(e.clip)) note = e.clip;
                    if (!materialOf.TryGetValue(e.clip, out RhythmPoint.pointType m)) continue;
                    if (float.IsNaN(firstHit)) firstHit = Time.time;
                    result.hits.Add(new Hit(Time.time - firstHit, m, note));
                    note = null;
                }
                if (transAuto() && watch.teleported)
                {
                    result.end = RunEnd.Passed;
                    break;
                }
                if (failures > 0 && droplet == null && spawner.canShoot)
                {
                    result.end = RunEnd.Failed;
                    break;
                }
                if (t >= request.endSeconds)
                {
                    result.end = RunEnd.NoEnd;
                    break;
                }
                if (frame++ % Math.Max(1, (int)MathF.Round(0.1f / dt)) == 0 && body != null && body.activeInHierarchy)
                    result.path.Add(new Vector2(body.transform.position.x, body.transform.position.y));
                if (request.pauseAfter is float at && t >= at && !result.paused)
                {
                    // The frame of the press still runs as a frame of play; the pause holds from the next.
                    host.PressKey(KeyCode.Escape);
                    host.Frame(dt);
                    t += dt;
                    result.paused = GamePause.isPaused;
                    host.RunSeconds(request.pauseFor, dt);
                    host.PressKey(KeyCode.Escape);
                    host.Frame(dt);
                    if (GamePause.isPaused) result.problem = "Escape did not end the pause";
                    continue;
                }
                t += frames.Step();
            }
            result.seconds = t;
        }
        finally
        {
            judge.JudgeFalseThenRestart -= OnFail;
        }
    }

    /// <summary>The frames of a run other than the pieces' drags: the request's frame times through the engine's tick.</summary>
    private sealed class Frames(HeadlessHost host, RunRequest request, float dt)
    {
        /// <summary>Runs one frame; returns its real time.</summary>
        public float Step()
        {
            float elapsed = request.frameTime?.Invoke() ?? dt;
            host.Tick(elapsed);
            request.afterFrame?.Invoke();
            return elapsed;
        }

        /// <summary>Runs frames until the condition holds; false if it still fails after <paramref name="maxSeconds"/>.</summary>
        public bool Until(Func<bool> condition, float maxSeconds)
        {
            for (float t = 0f; t < maxSeconds; t += Step())
                if (condition()) return true;
            return condition();
        }

        public void For(float seconds)
        {
            for (float t = 0f; t < seconds - 1e-4f; t += Step()) { }
        }
    }

    /// <summary>The level's operated pieces, in scene order.</summary>
    private static IEnumerable<MonoBehaviour> OperatedIn(Scene scene)
    {
        foreach (GameObject root in scene.GetRootGameObjects())
            foreach (MonoBehaviour b in root.GetComponentsInChildren<MonoBehaviour>(true))
                if (b is RotateByAxis or MoveInTrack) yield return b;
    }

    private static OperatedPiece Survey(MonoBehaviour p)
    {
        var path = new PiecePath(PathOf(p.transform), p.gameObject.name);
        return p switch
        {
            RotateByAxis r when r.canMove && r.angleLimit != 0 => new OperatedPiece(path, r.downLevels - r.currentLevel, r.upLevels - r.currentLevel),
            MoveInTrack m when m.canMove && m.unitDis != 0 => new OperatedPiece(path, m.downLevels - m.currentLevel, m.upLevels - m.currentLevel),
            _ => new OperatedPiece(path, 0, 0),
        };
    }

    private static int[] PathOf(Transform t)
    {
        var chain = new List<int>();
        for (; t.parent != null; t = t.parent)
        {
            Transform parent = t.parent;
            for (int i = 0; i < parent.childCount; i++)
                if (ReferenceEquals(parent.GetChild(i), t)) chain.Insert(0, i);
        }
        GameObject[] roots = t.gameObject.scene!.GetRootGameObjects();
        chain.Insert(0, Array.IndexOf(roots, t.gameObject));
        return chain.ToArray();
    }

    /// <summary>Which material each material sound of the level's hit-sound chooser stands for.</summary>
    private static Dictionary<string, RhythmPoint.pointType> MaterialSounds(Scene scene, out string? ambiguous, out HashSet<string> notes)
    {
        ambiguous = null;
        var map = new Dictionary<string, RhythmPoint.pointType>(StringComparer.Ordinal);
        notes = new HashSet<string>(StringComparer.Ordinal);
        KnockedAudio? chooser = scene.GetRootGameObjects().Select(r => r.GetComponentInChildren<KnockedAudio>(true)).FirstOrDefault(k => k != null);
        if (chooser == null) return map;
        foreach (string n in chooser.AudioNameList) if (!string.IsNullOrEmpty(n)) notes.Add(n);
        foreach (KnockedAudio.MaterialSound s in chooser.materialsSounds)
        {
            if (s == null || string.IsNullOrEmpty(s.soundName)) continue;
            if (map.TryGetValue(s.soundName, out RhythmPoint.pointType other) && other != s.type)
                ambiguous = $"the materials {other} and {s.type} play the same sound \"{s.soundName}\"; their hits cannot be told apart";
            else map[s.soundName] = s.type;
        }
        return map;
    }

    /// <summary>Listens to the log: warnings and errors, and the pass pipe's "Teleport".</summary>
    private sealed class LogWatch : ILogSink
    {
        public readonly List<string> complaints = new();
        public bool teleported;

        public void Reset() => teleported = false;

        public void Write(in LogEntry entry)
        {
            if (entry.level is LogLevel.Warning or LogLevel.Error) complaints.Add(entry.message);
            else if (entry.message == "Teleport") teleported = true;
        }
    }
}

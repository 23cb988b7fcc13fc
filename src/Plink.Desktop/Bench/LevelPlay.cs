using System.Diagnostics;
using Plink.Desktop.Hosting;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;
using Debug = Plink.Platform.Debug;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Desktop.Bench;

/// <summary>
/// One measured frame: CPU time of the update (the whole frame on the headless host), of the
/// drawing and of Present (the window only), managed bytes, ticks in the physics step and in
/// Aether's own step, and the bytes of that step; then the update and drawing in the thread's own
/// CPU time (<see cref="ThreadClock"/>), which leaves out waits for a core on a busy machine; in the
/// window also Present in that time, what the draw walked and drew, and how often the game thread
/// lost its core to another while it ran (<see cref="ThreadClock.Preemptions"/>).
/// </summary>
internal readonly record struct FrameSample(double ms, long bytes, long physicsTicks, long aetherTicks, long aetherBytes, double drawMs = 0, double presentMs = 0, double threadMs = 0, long placeTicks = 0, long handlerTicks = 0, long wholeSteps = 0, long partSteps = 0,
    double presentThreadMs = 0, Rendering.DrawWork work = default, int preempted = 0)
{
    /// <summary>Update and drawing: the game's own CPU time in the frame.</summary>
    public double cpuMs => ms + drawMs;
}

/// <summary>How a measured attempt went, frame by frame from its launch frame (index 0) on.</summary>
internal sealed class AttemptFigures
{
    public readonly List<FrameSample> frames = new(2048);
    /// <summary>The frames (indices into <see cref="frames"/>) in which a judged hit was reported.</summary>
    public readonly List<int> hitFrames = new(32);
    public bool passed, failed;
    public double wallSeconds;
    public float gameSeconds;

    /// <summary>The session bench's measure of the machine's speed just after the attempt (ms; 1 when not measured).</summary>
    public double probeMs = 1;

    public string End => passed ? "passed" : failed ? "failed" : "still running at 30 s";
}

/// <summary>Runs and measures one frame: on the headless host, or in the window through its script.</summary>
internal abstract class FrameRunner
{
    public abstract InputState input { get; }

    public abstract FrameSample Frame(float dt);

    /// <summary>
    /// The headless host's frames. The thread's CPU clock is a system call of about a microsecond on
    /// this kind of machine, and two a frame were a fifth of a settled solved attempt's time, so it
    /// is read only for the benches that report it.
    /// </summary>
    public sealed class Headless(HeadlessHost host, bool threadClock) : FrameRunner
    {
        public override InputState input => host.input;

        public override FrameSample Frame(float dt)
        {
            EngineStatistics s0 = host.engine.statistics;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = threadClock ? ThreadClock.NowMs() : 0;
            long t0 = Stopwatch.GetTimestamp();
            host.engine.RunFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            double c1 = threadClock ? ThreadClock.NowMs() : 0;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            EngineStatistics d = host.engine.statistics.Since(s0);
            return new FrameSample((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0, d.physicsStepTicks, d.aetherStepTicks, d.aetherStepBytes, threadMs: c1 - c0, placeTicks: d.placeTicks, handlerTicks: d.handlerTicks, wholeSteps: d.wholeSteps, partSteps: d.partSteps);
        }
    }

    /// <summary>The window's frames, each one update, draw and Present at 1/60 s of game time.</summary>
    public sealed class Window(WindowScript script) : FrameRunner
    {
        public override InputState input => script.input;

        public override FrameSample Frame(float dt)
        {
            EngineStatistics s0 = Engine.Current!.statistics;
            WindowFrame f = script.Frame();
            EngineStatistics d = Engine.Current!.statistics.Since(s0);
            return new FrameSample(f.updateMs, f.bytes, d.physicsStepTicks, d.aetherStepTicks, d.aetherStepBytes, f.drawMs, f.presentMs, f.updateThreadMs + f.drawThreadMs, d.placeTicks, d.handlerTicks, d.wholeSteps, d.partSteps,
                f.presentThreadMs, f.work, f.preempted);
        }
    }
}

/// <summary>
/// A level played as a player plays it: the build booted into the level, the launcher armed,
/// pieces dragged with the pointer when the attempt is the solution, a launch with Space, the
/// attempt watched until it passes or fails. On the headless host the log goes to a file as in
/// the game; in the window the game's own log is used. The frames of several attempts in the
/// same run can be measured one after the other.
/// </summary>
internal sealed class LevelPlay : IDisposable
{
    private const float StartLimit = 40f;
    private readonly FrameRunner _frames;
    private readonly Action? _close;
    private readonly RhythmJudgment _judge;
    private readonly DropletSpawner _spawner;
    private bool _left;
    private int _failures;
    private int _judgedHits;

    /// <summary>Called before each measured frame of an attempt with its index (0 is the launch frame).</summary>
    public Action<int>? beforeAttemptFrame;

    /// <summary>The frames from the boot to the launcher armed (the level's load as a player waits for it).</summary>
    public readonly List<FrameSample> loadFrames;

    public int level { get; }
    public float dt { get; }

    /// <summary>
    /// Whether the physics step is timed in the measured frames: -1 not at all; 0 or 1 the frames
    /// take turns timing the whole step and its parts (see <see cref="PhysicsProfile.clock"/>), the
    /// even frames the whole step for 0 and the odd ones for 1, so two attempts with 0 and 1 time
    /// every frame both ways.
    /// </summary>
    public int physicsClock { get; set; } = -1;

    private LevelPlay(FrameRunner frames, Action? close, int level, float dt, LevelManager manager, List<FrameSample> load)
    {
        _frames = frames;
        loadFrames = load;
        _close = close;
        this.level = level;
        this.dt = dt;
        _judge = manager.rhythm!;
        _spawner = _judge.spawner!;
        EventHandler.TransAutoEvent += OnLeft;
        _judge.JudgeFalseThenRestart += OnFailed;
        RhythmJudgment.hitReported += OnHit;
    }

    private void OnLeft() => _left = true;

    private void OnHit(RhythmJudgment j, HitReport hit)
    {
        if (hit.kind == HitKind.Judged) _judgedHits++;
    }

    private void OnFailed() => _failures++;

    /// <summary>The content folder's build order; null (and why) when there is none.</summary>
    public static JsonSceneSource? Content(TextWriter output, string bench)
    {
        string? root = Platform.Content.Locate();
        if (root == null || !File.Exists(Path.Combine(root, "build.json")))
        {
            output.WriteLine($"{bench}: skipped, no content/build.json found");
            return null;
        }
        return new JsonSceneSource(root);
    }

    /// <summary>
    /// Boots into the level on the headless host and waits for its launcher to be armed; null and the
    /// reason when it cannot. <paramref name="threadClock"/>: whether frames also read the thread's
    /// CPU time (<see cref="FrameSample.threadMs"/>; 0 otherwise).
    /// </summary>
    public static LevelPlay? Boot(JsonSceneSource source, int level, out string? problem, float dt = 1f / 60f, bool threadClock = true)
    {
        HeadlessGame game = HeadlessGame.Boot(source, level, failOnException: false);
        HeadlessHost host = game.host;
        // The game keeps no copy of its log lines; it writes them to a file.
        Debug.RemoveSink(host.log);
        string logDir = Path.Combine(Path.GetTempPath(), $"plink-bench-{Environment.ProcessId}-{level}");
        FileLogSink fileLog = Debug.AddSink(new FileLogSink(logDir));
        void Close()
        {
            game.Dispose();
            Debug.RemoveSink(fileLog);
            fileLog.Dispose();
            try { Directory.Delete(logDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Armed(new FrameRunner.Headless(host, threadClock), Close, level, dt, out problem);
    }

    /// <summary>The level already booted in the window (<c>--scene N</c>), once its launcher is armed; null and the reason when it is not.</summary>
    public static LevelPlay? InWindow(WindowScript script, int level, out string? problem) =>
        Armed(new FrameRunner.Window(script), null, level, 1f / 60f, out problem);

    private static LevelPlay? Armed(FrameRunner frames, Action? close, int level, float dt, out string? problem)
    {
        problem = null;
        LevelManager? manager = null;
        int limit = (int)(StartLimit / dt);
        var load = new List<FrameSample>(limit);
        for (int i = 0; i < limit; i++)
        {
            manager = HeadlessGame.FindInScene<LevelManager>(level);
            if (manager is { isMe: true, playingCD: false } && manager.rhythm?.spawner is { canShoot: true }) break;
            manager = null;
            load.Add(frames.Frame(dt));
        }
        if (manager?.rhythm?.spawner == null)
        {
            problem = "its launcher was never armed (no launcher, or the level did not start)";
            close?.Invoke();
            return null;
        }
        return new LevelPlay(frames, close, level, dt, manager, load);
    }

    /// <summary>The level's solution from its file, or null when it has none.</summary>
    public static LevelSolution? SolutionOf(JsonSceneSource source, int level) =>
        LevelSolution.Read(source.LoadFile(level), new List<string>());

    /// <summary>Runs frames until the condition holds or the time is up.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / dt) && !condition(); i++) _frames.Frame(dt);
    }

    /// <summary>
    /// Sets the solution's pieces (when given) with the pointer, lets them settle, launches with
    /// Space and measures every frame from the launch until the attempt passes, fails with the
    /// launcher armed again and the droplet gone, or 30 s pass.
    /// </summary>
    public AttemptFigures Attempt(LevelSolution? solution)
    {
        var figures = new AttemptFigures();
        if (solution != null)
        {
            Scene scene = SceneManager.GetSceneByBuildIndex(level)!;
            var hands = new PlayerInput(_frames.input, d => _frames.Frame(d));
            foreach (PieceMove move in solution.moves)
            {
                MonoBehaviour? piece = PlayerHands.Resolve(scene, move.piece);
                if (piece == null || PlayerHands.Set(hands, piece, move.steps, dt) is string) return figures;
            }
            RunUntil(static () => false, 1f);
        }
        RunUntil(() => _spawner.canShoot && !_judge.stoped, 10f);
        _left = false;
        int failuresBefore = _failures;
        _frames.input.TapKey(KeyCode.Space);
        GameObject? droplet = null;
        // The bench's own list compiles its code here, off the attempt's clock.
        figures.frames.Add(default);
        figures.frames.Clear();
        long wall0 = Stopwatch.GetTimestamp();
        int limit = (int)(30f / dt);
        // The parts of the physics step are timed over the measured frames only, as the figures are
        // (not over booting the level, dragging its pieces or the next scene's first frames).
        for (int i = 0; i < limit; i++)
        {
            PhysicsProfile.enabled = PhysicsProfile.wanted;
            if (physicsClock >= 0) PhysicsProfile.clock = (i + physicsClock) % 2 == 0 ? StepClock.Whole : StepClock.Parts;
            int hits = _judgedHits;
            beforeAttemptFrame?.Invoke(i);
            figures.frames.Add(_frames.Frame(dt));
            if (_judgedHits != hits) figures.hitFrames.Add(i);
            PhysicsProfile.enabled = false;
            PhysicsProfile.clock = StepClock.Off;
            if (i == 0) droplet = GameObject.FindWithTag("Droplet")?.transform.parent?.gameObject;
            if (_left) { figures.passed = true; break; }
            if (_failures > failuresBefore && droplet == null && _spawner.canShoot) { figures.failed = true; break; }
        }
        figures.wallSeconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        figures.gameSeconds = figures.frames.Count * dt;
        return figures;
    }

    public void Dispose()
    {
        EventHandler.TransAutoEvent -= OnLeft;
        _judge.JudgeFalseThenRestart -= OnFailed;
        RhythmJudgment.hitReported -= OnHit;
        _close?.Invoke();
    }

    // ---- figures ----

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = new List<double>(values);
        sorted.Sort();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }
}

using System.Diagnostics;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;
using Debug = Plink.Platform.Debug;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Desktop.Bench;

/// <summary>One measured frame: CPU time, managed bytes, ticks in the physics step and in Aether's own step, and the bytes of that step.</summary>
internal readonly record struct FrameSample(double ms, long bytes, long physicsTicks, long aetherTicks, long aetherBytes);

/// <summary>How a measured attempt went, frame by frame from its launch frame (index 0) on.</summary>
internal sealed class AttemptFigures
{
    public readonly List<FrameSample> frames = new(2048);
    public bool passed, failed;
    public double wallSeconds;
    public float gameSeconds;

    public string End => passed ? "passed" : failed ? "failed" : "still running at 30 s";
}

/// <summary>
/// A level played as a player plays it, on the headless host: the build booted into the level,
/// the launcher armed, pieces dragged with the pointer when the attempt is the solution, a launch
/// with Space, the attempt watched until it passes or fails. Logs go to a file as in the game.
/// The frames of several attempts in the same host can be measured one after the other.
/// </summary>
internal sealed class LevelPlay : IDisposable
{
    private const float StartLimit = 40f;
    private readonly HeadlessGame _game;
    private readonly string _logDir;
    private readonly FileLogSink _fileLog;
    private readonly RhythmJudgment _judge;
    private readonly DropletSpawner _spawner;
    private bool _left;
    private int _failures;

    public HeadlessHost host { get; }
    public int level { get; }
    public float dt { get; }

    private LevelPlay(HeadlessGame game, int level, float dt, string logDir, FileLogSink fileLog, LevelManager manager)
    {
        _game = game;
        host = game.host;
        this.level = level;
        this.dt = dt;
        _logDir = logDir;
        _fileLog = fileLog;
        _judge = manager.rhythm!;
        _spawner = _judge.spawner!;
        EventHandler.TransAutoEvent += OnLeft;
        _judge.JudgeFalseThenRestart += OnFailed;
    }

    private void OnLeft() => _left = true;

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

    /// <summary>Boots into the level and waits for its launcher to be armed; null and the reason when it cannot.</summary>
    public static LevelPlay? Boot(JsonSceneSource source, int level, out string? problem, float dt = 1f / 60f)
    {
        problem = null;
        HeadlessGame game = HeadlessGame.Boot(source, level, failOnException: false);
        HeadlessHost host = game.host;
        // The game keeps no copy of its log lines; it writes them to a file.
        Debug.RemoveSink(host.log);
        string logDir = Path.Combine(Path.GetTempPath(), $"plink-bench-{Environment.ProcessId}-{level}");
        FileLogSink fileLog = Debug.AddSink(new FileLogSink(logDir));
        LevelManager? manager = null;
        bool armed = host.RunUntil(() =>
        {
            manager = HeadlessGame.FindInScene<LevelManager>(level);
            return manager is { isMe: true, playingCD: false } && manager.rhythm?.spawner is { canShoot: true };
        }, StartLimit, dt);
        if (!armed || manager?.rhythm?.spawner == null)
        {
            problem = "its launcher was never armed (no launcher, or the level did not start)";
            Close(game, fileLog, logDir);
            return null;
        }
        return new LevelPlay(game, level, dt, logDir, fileLog, manager);
    }

    /// <summary>The level's solution from its file, or null when it has none.</summary>
    public static LevelSolution? SolutionOf(JsonSceneSource source, int level) =>
        LevelSolution.Read(source.LoadFile(level), new List<string>());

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
            foreach (PieceMove move in solution.moves)
            {
                MonoBehaviour? piece = PlayerHands.Resolve(scene, move.piece);
                if (piece == null || PlayerHands.Set(host, piece, move.steps, dt) is string) return figures;
            }
            host.RunSeconds(1f, dt);
        }
        host.RunUntil(() => _spawner.canShoot && !_judge.stoped, 10f, dt);
        _left = false;
        int failuresBefore = _failures;
        host.PressKey(KeyCode.Space);
        GameObject? droplet = null;
        long wall0 = Stopwatch.GetTimestamp();
        int limit = (int)(30f / dt);
        for (int i = 0; i < limit; i++)
        {
            EngineStatistics s0 = host.engine.statistics;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.engine.RunFrame(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) droplet = GameObject.FindWithTag("Droplet")?.transform.parent?.gameObject;
            EngineStatistics d = host.engine.statistics.Since(s0);
            figures.frames.Add(new FrameSample((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0, d.physicsStepTicks, d.aetherStepTicks, d.aetherStepBytes));
            if (_left) { figures.passed = true; break; }
            if (_failures > failuresBefore && droplet == null && _spawner.canShoot) { figures.failed = true; break; }
        }
        figures.wallSeconds = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        figures.gameSeconds = figures.frames.Count * dt;
        return figures;
    }

    private static void Close(HeadlessGame game, FileLogSink fileLog, string logDir)
    {
        game.Dispose();
        Debug.RemoveSink(fileLog);
        fileLog.Dispose();
        try { Directory.Delete(logDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        EventHandler.TransAutoEvent -= OnLeft;
        _judge.JudgeFalseThenRestart -= OnFailed;
        Close(_game, _fileLog, _logDir);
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

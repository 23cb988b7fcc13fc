using System.Diagnostics;
using Plink.Game;
using Plink.Platform;
using EventHandler = Plink.Game.EventHandler;

namespace Plink.Desktop.Bench;

/// <summary>
/// The shipped levels on the headless host, as a player meets them: the group entered at the
/// level, the launcher armed, a launch with Space, and the attempt run until it ends (or 30 s).
/// Reports per level the frame CPU time (p50, p99), managed bytes per frame once the attempt is
/// under way and in steady flight alone, and how much faster than real time the attempt ran (a
/// warm-up attempt runs first).
/// </summary>
internal sealed class LevelBench : IBenchScenario
{
    public string Name => "levels";

    public string Description => "each shipped level's attempt: frame CPU p50/p99, bytes per frame, speed against real time";

    private const float Dt = 1f / 60f;

    public bool Run(TextWriter output)
    {
        string? root = Platform.Content.Locate();
        if (root == null || !File.Exists(Path.Combine(root, "build.json")))
        {
            output.WriteLine("levels: skipped, no content/build.json found");
            return true;
        }
        var source = new JsonSceneSource(root);
        bool ok = true;
        int measured = 0;
        for (int level = 0; level < source.Count; level++)
        {
            if (!IsLevel(source, level)) continue;
            // A first attempt warms the code paths (JIT, pools); the second is the one measured.
            RunLevel(root, level, TextWriter.Null);
            ok &= RunLevel(root, level, output);
            measured++;
        }
        if (measured == 0) output.WriteLine("levels: no level scenes in the build order yet");
        return ok;
    }

    private static bool IsLevel(JsonSceneSource source, int index) =>
        source.NameOf(index).Contains("level", StringComparison.OrdinalIgnoreCase);

    private static bool RunLevel(string root, int level, TextWriter output)
    {
        using var run = HeadlessGame.Boot(root, level, failOnException: false);
        HeadlessHost host = run.host;
        // Boot and enter the group; wait for the launcher to be armed (the record plate stops).
        // A new launcher is armed before its level begins: wait for the level to be current too.
        DropletSpawner? spawner = null;
        LevelManager? manager = null;
        bool armed = host.RunUntil(() =>
        {
            spawner ??= FindIn<DropletSpawner>(level);
            manager ??= FindIn<LevelManager>(level);
            return spawner != null && spawner.canShoot && manager is { isMe: true, playingCD: false };
        }, maxSeconds: 40f, dt: Dt);
        if (!armed)
        {
            output.WriteLine($"level {level}: skipped, its launcher was never armed (no launcher, or the level did not start)");
            return true;
        }
        host.PressKey(KeyCode.Space);
        var times = new List<double>(1800);
        long bytes = 0, steadyBytes = 0, steadyAether = 0;
        int counted = 0, steadyCounted = 0;
        bool ended = false;
        var wall = Stopwatch.StartNew();

        int frames = 0;
        Action end = () => ended = true;
        EventHandler.TransAutoEvent += end;
        RhythmJudgment? judge = FindIn<RhythmJudgment>(level);
        PhysicsWorld? physics = PhysicsWorld.Of();
        if (judge != null) judge.JudgeFalseThenRestart += end;
        try
        {
            while (!ended && frames < 30 * 60)
            {
                int hitsBefore = judge?.rhythmNo ?? 0;
                long aether0 = physics?.worldStepBytes ?? 0;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.engine.RunFrame(Dt);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                // The first second holds the launch itself (a new droplet); steady play comes after.
                if (frames >= 60) { bytes += a1 - a0; counted++; }
                // Steady flight: no hit judged (the count moves on a hit and goes back on a failure), no end.
                if (frames >= 60 && !ended && (judge?.rhythmNo ?? 0) == hitsBefore)
                {
                    steadyBytes += a1 - a0;
                    steadyAether += (physics?.worldStepBytes ?? 0) - aether0;
                    steadyCounted++;
                }
                times.Add(ms);
                frames++;
            }
        }
        finally
        {
            EventHandler.TransAutoEvent -= end;
            if (judge != null) judge.JudgeFalseThenRestart -= end;
        }
        wall.Stop();

        times.Sort();
        double game = frames * Dt;
        double speed = game / Math.Max(1e-9, wall.Elapsed.TotalSeconds);
        double p99 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
        output.WriteLine(FormattableString.Invariant(
            $"level {level}: {frames} frames ({game:0.0} s of play, {(ended ? "ended" : "still running at 30 s")}), frame p50 {times[times.Count / 2]:0.000} ms, p99 {p99:0.000} ms, {(counted > 0 ? bytes / (double)counted : 0):0.##} bytes/frame after the first second, {(steadyCounted > 0 ? steadyBytes / (double)steadyCounted : 0):0.##} in steady flight ({steadyCounted} frames; {(steadyCounted > 0 ? steadyAether / (double)steadyCounted : 0):0.##} of them inside Aether's step), {speed:0}x real time"));
        return p99 < 2.0 && speed >= 100;
    }

    private static T? FindIn<T>(int level) where T : Component
    {
        Scene? s = SceneManager.GetSceneByBuildIndex(level);
        if (s == null) return null;
        foreach (GameObject root in s.GetRootGameObjects())
        {
            T? c = root.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        return null;
    }
}

using Plink.Desktop.Hosting;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// A long sitting at the busiest level: 100 failed attempts (the level as it starts, launched
/// again and again; each failure leaves its markers on the strip) and then the solution, in one
/// run of the game: first on the headless host, then in the real window when there is a display.
/// Compares frame CPU p50/p99 of the first ten attempts with the last ten failed ones: a frame
/// must not grow with the length of a session. In the window the CPU time is update and drawing;
/// Present is shown apart. Three seconds of failed attempts in a host of their own come first
/// (and three seconds of the window's level before its first launch), so the first ten are
/// measured with the code already compiled.
/// </summary>
internal sealed class SessionBench : IBenchScenario
{
    public const int FailedAttempts = 100;
    public const int Compared = 10;
    private const double WarmupSeconds = 3;

    public string Name => "session";

    public string Description => "100 failed attempts and a solved one at the busiest level in one run, headless and in the window: frame p50/p99 of the first ten against the last ten";

    public bool Run(TextWriter output)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "session");
        if (source == null) return true;
        int level = Busiest(source);
        if (level < 0)
        {
            output.WriteLine("session: skipped, no level with a solution");
            return true;
        }
        LevelSolution solution = LevelPlay.SolutionOf(source, level)!;
        using (LevelPlay? warmup = LevelPlay.Boot(source, level, out _))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (warmup != null && watch.Elapsed.TotalSeconds < WarmupSeconds) warmup.Attempt(null);
        }
        bool ok;
        using (LevelPlay? play = LevelPlay.Boot(source, level, out string? problem))
        {
            if (play == null)
            {
                output.WriteLine($"session: skipped, level {level}: {problem}");
                return true;
            }
            ok = Sit(play, solution, output, $"session (level {level}, headless)", window: false);
        }
        if (!WindowBench.HasDisplay())
        {
            output.WriteLine("session: the window part skipped, no display (run it under xvfb-run)");
            return ok;
        }
        return WindowParts.RunInChild("session", output) && ok;
    }

    /// <summary>The same sitting in the window (in a process of its own, warmed on the headless host first).</summary>
    internal static bool WindowPart(TextWriter output)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "session");
        if (source == null) return true;
        int level = Busiest(source);
        if (level < 0) return true;
        LevelSolution solution = LevelPlay.SolutionOf(source, level)!;
        using (LevelPlay? warmup = LevelPlay.Boot(source, level, out _))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (warmup != null && watch.Elapsed.TotalSeconds < WarmupSeconds) warmup.Attempt(null);
        }
        bool ok = false;
        string? problem = null;
        var script = new WindowScript(s =>
        {
            using LevelPlay? play = LevelPlay.InWindow(s, level, out problem);
            if (play == null) return;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < WarmupSeconds) s.Frame();
            ok = Sit(play, solution, output, $"session (level {level}, window)", window: true);
        });
        int code = WindowBench.RunWindow(new HostOptions { scene = level, script = script });
        if (script.failure != null) output.WriteLine($"session: the window's script failed: {script.failure}");
        else if (problem != null) output.WriteLine($"session: the window part skipped, level {level}: {problem}");
        else if (code != 0) output.WriteLine("session: the window could not run the session");
        return ok && code == 0 && script.failure == null;
    }

    private static bool Sit(LevelPlay play, LevelSolution solution, TextWriter output, string tag, bool window)
    {
        var attempts = new List<AttemptFigures>(FailedAttempts);
        for (int i = 0; i < FailedAttempts; i++)
        {
            AttemptFigures a = play.Attempt(null);
            attempts.Add(a);
            if (!a.failed)
            {
                output.WriteLine($"{tag}: attempt {i + 1} {a.End}; the unsolved level must fail");
                return false;
            }
        }
        AttemptFigures solved = play.Attempt(solution);
        return Compare(output, tag, attempts, solved, window);
    }

    /// <summary>The level with the most objects in its file, among those with a solution; -1 when none.</summary>
    public static int Busiest(JsonSceneSource source)
    {
        int best = -1, most = -1;
        foreach (int level in LevelProof.Levels(source))
        {
            SceneFile f = source.LoadFile(level);
            if (f.solution == null || f.objects.Count <= most) continue;
            best = level;
            most = f.objects.Count;
        }
        return best;
    }

    /// <summary>Prints first ten against last ten; true when the last ten's p50 and p99 are within 10 % of the first ten's and the solution passed.</summary>
    internal static bool Compare(TextWriter output, string tag, List<AttemptFigures> failed, AttemptFigures solved, bool window)
    {
        Figures a = Of(failed.Take(Compared)), b = Of(failed.Skip(failed.Count - Compared)), s = Of([solved]);
        double r50 = b.p50 / a.p50, r99 = b.p99 / a.p99;
        string what = window ? "update+draw" : "frame";
        string Present(Figures f) => window ? FormattableString.Invariant($"; Present p50 {f.presentP50:0.000} ms, p99 {f.presentP99:0.000} ms") : "";
        output.WriteLine(FormattableString.Invariant($"{tag}: first {Compared} attempts {what} p50 {a.p50:0.000} ms, p99 {a.p99:0.000} ms ({a.frames} frames){Present(a)}"));
        output.WriteLine(FormattableString.Invariant($"{tag}: last {Compared} failed attempts {what} p50 {b.p50:0.000} ms, p99 {b.p99:0.000} ms ({b.frames} frames){Present(b)}"));
        output.WriteLine(FormattableString.Invariant($"{tag}: last / first: p50 {r50:0.00}, p99 {r99:0.00}"));
        output.WriteLine(FormattableString.Invariant($"{tag}: the solved attempt {solved.End}, {what} p50 {s.p50:0.000} ms, p99 {s.p99:0.000} ms{Present(s)}"));
        return solved.passed && r50 <= 1.1 && r99 <= 1.1;
    }

    private readonly record struct Figures(double p50, double p99, int frames, double presentP50, double presentP99);

    private static Figures Of(IEnumerable<AttemptFigures> attempts)
    {
        var cpu = new List<double>();
        var present = new List<double>();
        foreach (AttemptFigures a in attempts)
            foreach (FrameSample f in a.frames)
            {
                cpu.Add(f.cpuMs);
                present.Add(f.presentMs);
            }
        return new Figures(LevelPlay.Percentile(cpu, 0.5), LevelPlay.Percentile(cpu, 0.99), cpu.Count,
            LevelPlay.Percentile(present, 0.5), LevelPlay.Percentile(present, 0.99));
    }
}

using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// A long sitting at the busiest level in one host: 100 failed attempts (the level as it starts,
/// launched again and again; each failure leaves its markers on the strip) and then the solution.
/// Compares frame CPU p50/p99 of the first ten attempts with the last ten failed ones: a frame
/// must not grow with the length of a session. Three seconds of failed attempts in a host of their own come first, so
/// the first ten are measured with the code already compiled.
/// </summary>
internal sealed class SessionBench : IBenchScenario
{
    public const int FailedAttempts = 100;
    public const int Compared = 10;
    private const double WarmupSeconds = 3;

    public string Name => "session";

    public string Description => "100 failed attempts and a solved one at the busiest level in one host: frame p50/p99 of the first ten against the last ten";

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
        // The code settles in a host of its own first, so the first ten measure the session, not the JIT.
        using (LevelPlay? warmup = LevelPlay.Boot(source, level, out _))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (warmup != null && watch.Elapsed.TotalSeconds < WarmupSeconds) warmup.Attempt(null);
        }
        using LevelPlay? play = LevelPlay.Boot(source, level, out string? problem);
        if (play == null)
        {
            output.WriteLine($"session: skipped, level {level}: {problem}");
            return true;
        }
        var attempts = new List<AttemptFigures>(FailedAttempts + 1);
        for (int i = 0; i < FailedAttempts; i++)
        {
            AttemptFigures a = play.Attempt(null);
            attempts.Add(a);
            if (!a.failed)
            {
                output.WriteLine($"session: attempt {i + 1} at level {level} {a.End}; the unsolved level must fail");
                return false;
            }
        }
        AttemptFigures solved = play.Attempt(solution);
        return Compare(output, $"session (level {level}, headless)", attempts, solved);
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

    /// <summary>Prints first ten against last ten; true when the last ten's p50 and p99 are within 10 % of the first ten's.</summary>
    internal static bool Compare(TextWriter output, string tag, List<AttemptFigures> failed, AttemptFigures solved)
    {
        (double p50a, double p99a, long framesA) = Frames(failed.Take(Compared));
        (double p50b, double p99b, long framesB) = Frames(failed.Skip(failed.Count - Compared));
        (double p50s, double p99s, _) = Frames([solved]);
        double r50 = p50b / p50a, r99 = p99b / p99a;
        output.WriteLine(FormattableString.Invariant($"{tag}: first {Compared} attempts frame p50 {p50a:0.000} ms, p99 {p99a:0.000} ms ({framesA} frames)"));
        output.WriteLine(FormattableString.Invariant($"{tag}: last {Compared} failed attempts frame p50 {p50b:0.000} ms, p99 {p99b:0.000} ms ({framesB} frames)"));
        output.WriteLine(FormattableString.Invariant($"{tag}: last / first: p50 {r50:0.00}, p99 {r99:0.00}"));
        output.WriteLine(FormattableString.Invariant($"{tag}: the solved attempt {solved.End}, frame p50 {p50s:0.000} ms, p99 {p99s:0.000} ms"));
        return solved.passed && r50 <= 1.1 && r99 <= 1.1;
    }

    private static (double p50, double p99, long frames) Frames(IEnumerable<AttemptFigures> attempts)
    {
        var ms = new List<double>();
        foreach (AttemptFigures a in attempts)
            foreach (FrameSample f in a.frames) ms.Add(f.ms);
        return (LevelPlay.Percentile(ms, 0.5), LevelPlay.Percentile(ms, 0.99), ms.Count);
    }
}

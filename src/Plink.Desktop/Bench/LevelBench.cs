using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// Each shipped level's solution played as a player plays it (pieces dragged, a launch with
/// Space, the attempt until the level is passed), on the headless host. Every frame from the
/// launch on counts, hits included. The cold attempt is the first one in the process for that
/// level; the warm one comes after the code has settled (several attempts and a second or more of
/// running). Reports frame CPU p50/p99, managed bytes per frame after the launch frame, the
/// physics step against Aether's own step, and speed against real time.
/// </summary>
internal sealed class LevelBench : IBenchScenario
{
    public string Name => "levels";

    public string Description => "each level's solved attempt, cold and warm: frame CPU p50/p99, bytes per frame after launch, physics / Aether, speed against real time";

    private const int MinWarmups = 6;
    private const double MinWarmupSeconds = 1.5;

    public bool Run(TextWriter output)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "levels");
        PhysicsProfile.Reset();
        if (source == null) return true;
        bool ok = true;
        List<int> levels = LevelProof.Levels(source);
        if (levels.Count == 0) output.WriteLine("levels: no level scenes in the build order yet");
        foreach (int level in levels)
        {
            LevelSolution? solution = LevelPlay.SolutionOf(source, level);
            if (solution == null)
            {
                output.WriteLine($"level {level}: skipped, its file has no solution");
                continue;
            }
            AttemptFigures? cold = Solve(source, level, solution, output);
            if (cold == null) continue;
            Report(output, level, "cold", cold);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            AttemptFigures? warm = cold;
            for (int i = 0; i < MinWarmups || watch.Elapsed.TotalSeconds < MinWarmupSeconds; i++)
                warm = Solve(source, level, solution, TextWriter.Null) ?? warm;
            ok &= Report(output, level, "warm", warm);
        }
        if (PhysicsProfile.wanted) PhysicsProfile.Print(output, "levels");
        return ok;
    }

    private static AttemptFigures? Solve(JsonSceneSource source, int level, LevelSolution solution, TextWriter output)
    {
        using LevelPlay? play = LevelPlay.Boot(source, level, out string? problem);
        if (play == null)
        {
            output.WriteLine($"level {level}: skipped, {problem}");
            return null;
        }
        return play.Attempt(solution);
    }

    /// <summary>Prints one attempt's line; true when it meets the standard (passed, no bytes after launch, fast enough).</summary>
    internal static bool Report(TextWriter output, int level, string kind, AttemptFigures a)
    {
        var ms = new List<double>(a.frames.Count);
        long bytes = 0, aetherBytes = 0, physics = 0, aether = 0, handlers = 0, wholeStep = 0, aetherStep = 0;
        for (int i = 0; i < a.frames.Count; i++)
        {
            FrameSample f = a.frames[i];
            ms.Add(f.ms);
            // Report handlers are the game's time, and placing a body moved by code is Aether's.
            physics += f.physicsTicks - f.handlerTicks;
            aether += f.aetherTicks + f.placeTicks;
            handlers += f.handlerTicks;
            wholeStep += f.physicsTicks;
            aetherStep += f.aetherTicks;
            // The launch frame makes the droplet; the frame the level is left begins the next scene.
            bool last = a.passed && i == a.frames.Count - 1;
            if (i > 0 && !last)
            {
                bytes += f.bytes;
                aetherBytes += f.aetherBytes;
            }
        }
        int counted = Math.Max(1, a.frames.Count - 1 - (a.passed ? 1 : 0));
        double perFrame = bytes / (double)counted;
        double ratio = physics / (double)Math.Max(1, aether);
        double handlerShare = 100.0 * handlers / Math.Max(1, physics + handlers);
        double speed = a.gameSeconds / Math.Max(1e-9, a.wallSeconds);
        double p99 = LevelPlay.Percentile(ms, 0.99);
        output.WriteLine(FormattableString.Invariant(
            $"level {level} {kind}: {a.frames.Count} frames ({a.gameSeconds:0.0} s of play, {a.End}), frame p50 {LevelPlay.Percentile(ms, 0.5):0.000} ms, p99 {p99:0.000} ms, {perFrame:0.##} bytes/frame after the launch frame ({aetherBytes / (double)counted:0.##} inside Aether's step), physics {ratio:0.00}x Aether's step (with Aether placing bodies moved by code; report handlers, {handlerShare:0.0} % of the step, left out; the whole step is {wholeStep / (double)Math.Max(1, aetherStep):0.00}x Aether's step alone), {speed:0}x real time"));
        return a.passed && bytes == 0 && speed >= 600;
    }
}

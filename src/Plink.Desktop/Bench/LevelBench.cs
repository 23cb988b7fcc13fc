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
/// The physics figure: the frames take turns timing the whole step or, each on its own, Aether's
/// step, Aether placing bodies moved by code and the game's report handlers; the warm figure
/// joins two attempts that take the turns the other way round, so every frame is timed both ways
/// (the cold one is a single attempt, half its frames each way). Every timed stretch carries about
/// one clock read; the adapter's share, the whole step's mean less the parts', carries none.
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
            AttemptFigures? cold = Solve(source, level, solution, output, 0);
            if (cold == null) continue;
            Report(output, level, "cold", cold);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            AttemptFigures? warm = cold;
            for (int i = 0; i < MinWarmups || watch.Elapsed.TotalSeconds < MinWarmupSeconds; i++)
                warm = Solve(source, level, solution, TextWriter.Null, 0) ?? warm;
            AttemptFigures? turned = Solve(source, level, solution, TextWriter.Null, 1);
            ok &= Report(output, level, "warm", warm, turned);
        }
        if (PhysicsProfile.wanted) PhysicsProfile.Print(output, "levels");
        return ok;
    }

    private static AttemptFigures? Solve(JsonSceneSource source, int level, LevelSolution solution, TextWriter output, int physicsClock)
    {
        // Its figures are wall-clock ones, so its frames do not read the thread's CPU clock.
        using LevelPlay? play = LevelPlay.Boot(source, level, out string? problem, threadClock: false);
        if (play == null)
        {
            output.WriteLine($"level {level}: skipped, {problem}");
            return null;
        }
        play.physicsClock = physicsClock;
        return play.Attempt(solution);
    }

    /// <summary>
    /// Prints one attempt's line; true when it meets the standard (passed, no bytes after launch,
    /// fast enough). The physics figure also takes the frames of <paramref name="turned"/>, the same
    /// attempt timed the other way round.
    /// </summary>
    internal static bool Report(TextWriter output, int level, string kind, AttemptFigures a, AttemptFigures? turned = null)
    {
        var ms = new List<double>(a.frames.Count);
        long bytes = 0, aetherBytes = 0, whole = 0, aether = 0, place = 0, handlers = 0, wholeSteps = 0, partSteps = 0;
        // Aether's bytes are read with its time, in the frames that time the parts: over the two
        // attempts every frame once, over one attempt half of them; per frame of those.
        long partFrames = 0;
        foreach (AttemptFigures x in turned == null ? [a] : new[] { a, turned })
            for (int i = 0; i < x.frames.Count; i++)
            {
                FrameSample f = x.frames[i];
                bool counts = i > 0 && !(x.passed && i == x.frames.Count - 1);
                if (counts && f.partSteps > 0)
                {
                    aetherBytes += f.aetherBytes;
                    partFrames++;
                }
                whole += f.physicsTicks;
                aether += f.aetherTicks;
                place += f.placeTicks;
                handlers += f.handlerTicks;
                wholeSteps += f.wholeSteps;
                partSteps += f.partSteps;
            }
        for (int i = 0; i < a.frames.Count; i++)
        {
            FrameSample f = a.frames[i];
            ms.Add(f.ms);
            // The launch frame makes the droplet; the frame the level is left begins the next scene.
            bool last = a.passed && i == a.frames.Count - 1;
            if (i > 0 && !last) bytes += f.bytes;
        }
        int counted = Math.Max(1, a.frames.Count - 1 - (a.passed ? 1 : 0));
        double perFrame = bytes / (double)counted;
        // Means per step. Report handlers are the game's time, and placing a body moved by code is Aether's.
        double wholeMean = whole / (double)Math.Max(1, wholeSteps), aetherMean = aether / (double)Math.Max(1, partSteps);
        double placeMean = place / (double)Math.Max(1, partSteps), handlerMean = handlers / (double)Math.Max(1, partSteps);
        double ratio = (wholeMean - handlerMean) / Math.Max(1e-9, aetherMean + placeMean);
        double handlerShare = 100.0 * handlerMean / Math.Max(1e-9, wholeMean);
        double adapterUs = (wholeMean - handlerMean - aetherMean - placeMean) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        double speed = a.gameSeconds / Math.Max(1e-9, a.wallSeconds);
        double p99 = LevelPlay.Percentile(ms, 0.99);
        output.WriteLine(FormattableString.Invariant(
            $"level {level} {kind}: {a.frames.Count} frames ({a.gameSeconds:0.0} s of play, {a.End}), frame p50 {LevelPlay.Percentile(ms, 0.5):0.000} ms, p99 {p99:0.000} ms, {perFrame:0.##} bytes/frame after the launch frame ({aetherBytes / (double)Math.Max(1, partFrames):0.##} inside Aether's step), physics {ratio:0.00}x Aether's step (with Aether placing bodies moved by code; report handlers, {handlerShare:0.0} % of the step, left out; the adapter {adapterUs:0.000} us a step; the whole step is {wholeMean / Math.Max(1e-9, aetherMean):0.00}x Aether's step alone; {(turned == null ? "frames timed whole or in parts in turn" : "every frame timed whole and in parts, in two attempts")}), {speed:0}x real time"));
        return a.passed && bytes == 0 && speed >= 600;
    }
}

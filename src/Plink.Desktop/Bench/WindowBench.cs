using Plink.Desktop.Hosting;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// The real window loop: the title as the game starts (600 frames after 120 of warm-up), and the
/// busiest level's solution played with the pointer and Space, in a cold process and again in one
/// whose game code was warmed on the headless host first. Reports managed bytes per
/// frame, and update, drawing (CPU side) and Present apart, p50 and p99. Needs a display (a
/// virtual one under xvfb-run will do); without one it says so and passes.
/// </summary>
internal sealed class WindowBench : IBenchScenario
{
    private const int Warmup = 120, Frames = 600;

    public string Name => "window";

    public string Description => "the game window's own loop at the title and in a solved level: bytes per frame, update, draw and Present times (needs a display)";

    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the window with its own throw-away data folder; returns its exit code.</summary>
    public static int RunWindow(HostOptions options)
    {
        string data = Path.Combine(Path.GetTempPath(), $"plink-bench-{Environment.ProcessId}");
        try
        {
            return GameLauncher.Run(options, null, data);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public bool Run(TextWriter output)
    {
        if (!HasDisplay())
        {
            output.WriteLine("window: skipped, no display (run it under xvfb-run)");
            return true;
        }
        bool title = WindowParts.RunInChild("title", output);
        bool cold = WindowParts.RunInChild("level", output);
        return WindowParts.RunInChild("level-warm", output) && cold && title;
    }

    /// <summary>The title as the game starts: 600 frames after 120 of warm-up.</summary>
    internal static bool TitlePart(TextWriter output)
    {
        var title = new List<FrameSample>(Frames);
        var script = new WindowScript(s =>
        {
            var runner = new FrameRunner.Window(s);
            for (int i = 0; i < Warmup; i++) runner.Frame(1f / 60f);
            for (int i = 0; i < Frames; i++) title.Add(runner.Frame(1f / 60f));
        });
        if (RunWindow(new HostOptions { script = script }) != 0 || script.failure != null || title.Count != Frames)
        {
            output.WriteLine($"window: the window could not run the title measurement{(script.failure != null ? ": " + script.failure.Message : "")}");
            return false;
        }
        return Report(output, "window.title", title);
    }

    /// <summary>
    /// The busiest level in a cold process: a failed attempt to warm the code, then the solution,
    /// measured from its launch frame on; the level's load and the first hit's frame apart.
    /// </summary>
    internal static bool LevelPart(TextWriter output) => LevelIn(output, warm: false);

    /// <summary>
    /// The same after the solution has been played on the headless host until the runtime compiles
    /// nothing new: the game's code is warm, the window's own (drawing, its fonts) is not.
    /// </summary>
    internal static bool WarmLevelPart(TextWriter output) => LevelIn(output, warm: true);

    private static bool LevelIn(TextWriter output, bool warm)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "window");
        int level = source != null ? SessionBench.Busiest(source) : -1;
        if (level < 0) return true;
        LevelSolution solution = LevelPlay.SolutionOf(source!, level)!;
        if (warm) SessionBench.UntilCompiled(() => SolveHeadless(source!, level, solution));
        AttemptFigures? solved = null;
        List<FrameSample>? load = null;
        string? problem = null;
        var script = new WindowScript(s =>
        {
            using LevelPlay? play = LevelPlay.InWindow(s, level, out problem);
            if (play == null) return;
            load = play.loadFrames;
            play.Attempt(null);
            play.beforeAttemptFrame = Pictures(s, warm);
            solved = play.Attempt(solution);
        });
        int code = RunWindow(new HostOptions { scene = level, script = script });
        if (code != 0 || script.failure != null || solved == null)
        {
            output.WriteLine($"window: level {level} could not be measured{(problem != null ? ": " + problem : "")}{(script.failure != null ? ": " + script.failure.Message : "")}");
            return false;
        }
        string tag = $"window.level{level}{(warm ? ".warm" : "")}";
        ReportLoad(output, tag, load!);
        // As in the levels bench: the launch frame makes the droplet, the frame the level is left begins the next scene.
        int counted = solved.frames.Count - 1 - (solved.passed ? 1 : 0);
        output.WriteLine($"{tag}: the solved attempt {solved.End} in {solved.frames.Count} frames (after the launch frame{(solved.passed ? $", the frame the level is left apart ({solved.frames[^1].bytes} bytes)" : "")}:)");
        bool ok = Report(output, tag, solved.frames.GetRange(1, Math.Max(0, counted)));
        ReportHits(output, tag, solved);
        return ok && solved.passed;
    }

    /// <summary>Frames of the solved attempt to save as pictures, named PLINK_WINDOW_PICTURES=FRAME,FRAME... (folder in PLINK_WINDOW_PICTURE_DIR).</summary>
    private static Action<int>? Pictures(WindowScript script, bool warm)
    {
        string? frames = Environment.GetEnvironmentVariable("PLINK_WINDOW_PICTURES");
        if (string.IsNullOrEmpty(frames)) return null;
        string dir = Environment.GetEnvironmentVariable("PLINK_WINDOW_PICTURE_DIR") ?? ".";
        var wanted = frames.Split(',').Select(f => int.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        return i =>
        {
            if (wanted.Contains(i)) script.pictureOfNextFrame = Path.Combine(dir, $"window-{(warm ? "warm" : "cold")}-frame{i}.png");
        };
    }

    private static void SolveHeadless(JsonSceneSource source, int level, LevelSolution solution)
    {
        using LevelPlay? play = LevelPlay.Boot(source, level, out _);
        play?.Attempt(solution);
    }

    /// <summary>The boot to the launcher armed: frames, their update+draw, the longest.</summary>
    private static void ReportLoad(TextWriter output, string tag, List<FrameSample> load)
    {
        if (load.Count == 0) return;
        int longest = 0;
        for (int i = 1; i < load.Count; i++)
            if (load[i].cpuMs > load[longest].cpuMs) longest = i;
        output.WriteLine(FormattableString.Invariant(
            $"{tag}.load: {load.Count} frames to the launcher armed, update+draw {load.Sum(f => f.cpuMs):0.0} ms in all, the longest frame {load[longest].cpuMs:0.000} ms (frame {longest}), {load.Sum(f => f.bytes)} bytes"));
    }

    /// <summary>The first hit's frame against the attempt's median, and every frame after the launch that allocated.</summary>
    private static void ReportHits(TextWriter output, string tag, AttemptFigures a)
    {
        double median = LevelPlay.Percentile(a.frames.Skip(1).Select(f => f.cpuMs).ToList(), 0.5);
        output.WriteLine(FormattableString.Invariant(
            $"{tag}.launch_frame: update+draw {a.frames[0].cpuMs:0.000} ms, {a.frames[0].bytes} bytes; words made ahead in the process so far {Rendering.TextAhead.wordsMade} in {Rendering.TextAhead.msMaking:0.0} ms"));
        if (a.hitFrames.Count > 0)
        {
            FrameSample first = a.frames[a.hitFrames[0]];
            double worst = a.hitFrames.Max(i => a.frames[i].cpuMs);
            output.WriteLine(FormattableString.Invariant(
                $"{tag}.first_hit: frame {a.hitFrames[0]}, update+draw {first.cpuMs:0.000} ms (draw {first.drawMs:0.000}), {first.bytes} bytes; the attempt's median {median:0.000} ms; the slowest of its {a.hitFrames.Count} hit frames {worst:0.000} ms"));
        }
        int shown = 0;
        for (int i = 1; i < a.frames.Count && shown < 8; i++)
        {
            if (a.frames[i].bytes == 0) continue;
            shown++;
            output.WriteLine(FormattableString.Invariant(
                $"{tag}.bytes_at: frame {i}{(a.hitFrames.Contains(i) ? " (a hit)" : "")}: {a.frames[i].bytes} bytes, update+draw {a.frames[i].cpuMs:0.000} ms"));
        }
    }

    private static bool Report(TextWriter output, string tag, List<FrameSample> frames)
    {
        long bytes = frames.Sum(f => f.bytes);
        List<double> Of(Func<FrameSample, double> pick) => frames.Select(pick).ToList();
        string Line(List<double> v) => FormattableString.Invariant($"median {LevelPlay.Percentile(v, 0.5):0.000}, p99 {LevelPlay.Percentile(v, 0.99):0.000}");
        output.WriteLine(FormattableString.Invariant($"{tag}.bytes_per_frame: {bytes / (double)Math.Max(1, frames.Count):0.##} B ({bytes} bytes over {frames.Count} frames)"));
        output.WriteLine($"{tag}.update_ms: {Line(Of(f => f.ms))}");
        output.WriteLine($"{tag}.draw_ms: {Line(Of(f => f.drawMs))} (CPU side)");
        output.WriteLine($"{tag}.update_draw_ms: {Line(Of(f => f.cpuMs))}");
        output.WriteLine($"{tag}.present_ms: {Line(Of(f => f.presentMs))}");
        return bytes == 0;
    }
}

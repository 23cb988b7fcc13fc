using Plink.Desktop.Hosting;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// The real window loop, twice: the title as the game starts (600 frames after 120 of warm-up),
/// and the busiest level's solution played with the pointer and Space. Reports managed bytes per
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
        return WindowParts.RunInChild("level", output) && title;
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

    /// <summary>The busiest level: a failed attempt to warm the code, then the solution, measured from its launch frame on.</summary>
    internal static bool LevelPart(TextWriter output)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "window");
        int level = source != null ? SessionBench.Busiest(source) : -1;
        if (level < 0) return true;
        LevelSolution solution = LevelPlay.SolutionOf(source!, level)!;
        AttemptFigures? solved = null;
        string? problem = null;
        var script = new WindowScript(s =>
        {
            using LevelPlay? play = LevelPlay.InWindow(s, level, out problem);
            if (play == null) return;
            play.Attempt(null);
            solved = play.Attempt(solution);
        });
        int code = RunWindow(new HostOptions { scene = level, script = script });
        if (code != 0 || script.failure != null || solved == null)
        {
            output.WriteLine($"window: level {level} could not be measured{(problem != null ? ": " + problem : "")}{(script.failure != null ? ": " + script.failure.Message : "")}");
            return false;
        }
        output.WriteLine($"window.level{level}: the solved attempt {solved.End} in {solved.frames.Count} frames (after the launch frame:)");
        return Report(output, $"window.level{level}", solved.frames.Skip(1).ToList()) && solved.passed;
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

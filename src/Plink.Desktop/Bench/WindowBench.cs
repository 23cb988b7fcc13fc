using Plink.Desktop.Hosting;

namespace Plink.Desktop.Bench;

/// <summary>
/// The real window loop: opens the game window, runs the start scene (the demo while the build
/// order is empty) with steady frames, and reports managed bytes per frame over 600 frames after
/// a warm-up, and the frame's update and drawing time on the CPU. Needs a display (a virtual one
/// under xvfb-run will do); without one it says so and passes.
/// </summary>
internal sealed class WindowBench : IBenchScenario
{
    public string Name => "window";

    public string Description => "the game window's own loop: bytes allocated per frame and update/draw CPU time (needs a display)";

    public bool Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("window: skipped, no display (run it under xvfb-run)");
            return true;
        }
        var measure = new WindowMeasure();
        string data = Path.Combine(Path.GetTempPath(), $"plink-bench-{Environment.ProcessId}");
        try
        {
            int code = GameLauncher.Run(new HostOptions { measure = measure }, null, data);
            if (code != 0 || measure.bytes < 0)
            {
                output.WriteLine("window: the window could not run the measurement");
                return false;
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        output.WriteLine($"window.bytes_per_frame: {measure.bytes / (double)measure.frames:0.##} B ({measure.bytes} bytes over {measure.frames} frames)");
        output.WriteLine($"window.update_ms: median {Percentile(measure.updateMs, 0.5):0.000}, p99 {Percentile(measure.updateMs, 0.99):0.000}");
        output.WriteLine($"window.draw_ms: median {Percentile(measure.drawMs, 0.5):0.000}, p99 {Percentile(measure.drawMs, 0.99):0.000} (CPU side)");
        return measure.bytes == 0;
    }

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}

/*
 * Builds a synthetic menu scene in a headless host and measures it in two passes, first with the
 * pointer still and then with it moving. Build runs as the loader of scene 0, and Run warms up
 * before each pass so that one-time allocations stay out of the counts. Measure steps the frames
 * and returns total bytes and per-frame times, which Percentile reduces for the printed lines.
 * Only the byte totals decide the result; the times are just reported.
 */
using System.Diagnostics;
using Plink.Platform;

namespace Plink.Desktop.Bench;

/// <summary>
/// A menu of 60 buttons with labels under canvas groups, 40 world-space hint icons with blinking
/// animators (half looping, half resting), the pointer hovering and then sweeping over the buttons.
/// Standard: no managed bytes per frame after warm-up.
/// </summary>
internal sealed class WidgetsScenario : IBenchScenario
{
    public string Name => "widgets";

    public string Description => "pointer pass over 60 buttons and 40 world-space icons, 40 animators; bytes and time per frame";

    private const int Warmup = 120;
    private const int Frames = 600;

    public bool Run(TextWriter output)
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("bench", Build));
        host.engine.screenWidth = 1920;
        host.engine.screenHeight = 1080;
        host.LoadScene(0);
        host.MovePointer(new Vector2(160, 540));
        host.Frames(Warmup);

        (long still, double[] stillMs) = Measure(host, null);
        // With the menu's origin at the screen centre (960, 540), the first, second and fourth
        // points are the centres of buttons 0, 1 and 2, and (1500, 900) is clear of both rows, so
        // the cycle has moves between neighbours as well as leaving and re-entering.
        var sweep = new Vector2[] { new(160, 540), new(192, 540), new(1500, 900), new(224, 540) };
        Action<int> move = i => host.MovePointer(sweep[i % sweep.Length]);
        // Warms up the hover path, which the still pass never exercised. 120 is a multiple of the
        // four points, so the measured pass carries on the cycle without a break.
        for (int i = 0; i < Warmup; i++)
        {
            move(i);
            host.Frame(1f / 60f);
        }
        (long moving, double[] movingMs) = Measure(host, move);

        output.WriteLine($"widgets.still.bytes_per_frame: {(double)still / Frames:0.##} B");
        output.WriteLine($"widgets.still.frame_p50: {Percentile(stillMs, 0.5):0.000} ms");
        output.WriteLine($"widgets.still.frame_p99: {Percentile(stillMs, 0.99):0.000} ms");
        output.WriteLine($"widgets.moving.bytes_per_frame: {(double)moving / Frames:0.##} B");
        output.WriteLine($"widgets.moving.frame_p99: {Percentile(movingMs, 0.99):0.000} ms");
        // Tests the raw totals, so one 24-byte allocation in 600 frames (printed as 0.04 B)
        // already fails.
        return still == 0 && moving == 0;
    }

    private static (long bytes, double[] ms) Measure(HeadlessHost host, Action<int>? perFrame)
    {
        var ms = new double[Frames];
        // Read after the result array is allocated, so that array isn't counted; only this
        // thread's allocations are.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            perFrame?.Invoke(i);
            // The clock starts after the pointer move, so its time is left out, though its bytes
            // are counted.
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, ms);
    }

    private static double Percentile(double[] values, double p)
    {
        // Sorts a copy, leaving the caller's frame order intact.
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // For 600 values, 0.99 picks index 594, with five values above it; the clamp covers p = 1.
        // An empty array would throw.
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    private static void Build(Scene scene)
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var menuGo = new GameObject("Menu");
        menuGo.AddComponent<Canvas>();
        menuGo.AddComponent<CanvasGroup>();
        for (int i = 0; i < 60; i++)
        {
            var b = new GameObject("Button" + i);
            b.transform.SetParent(menuGo.transform, false);
            // Two rows of 30: a 32 step with 30-wide buttons leaves a gap of 2.
            b.transform.localPosition = new Vector3(-800 + (i % 30) * 32, i < 30 ? 0 : -200, 0);
            b.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(30, 30);
            b.AddComponent<Button>().onClick.AddListener(static () => { });
            var label = new GameObject("Label");
            label.transform.SetParent(b.transform, false);
            label.AddComponent<Text>().text = "go";
        }
        var hints = new GameObject("Hints");
        hints.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // Brings the 100-unit icon spacing down to 1 world unit, so the row runs from x = -20 to
        // 19.
        hints.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        for (int i = 0; i < 40; i++)
        {
            var icon = new GameObject("Hint" + i);
            icon.transform.SetParent(hints.transform, false);
            icon.transform.localPosition = new Vector3(-2000 + i * 100, 500, 0);
            icon.AddComponent<Image>();
            Animator a = icon.AddComponent<Animator>();
            a.states =
            [
                new AnimationClipData
                {
                    name = "Blink",
                    loop = i % 2 == 0,
                    tracks = [new AnimationTrack { property = AnimatedProperty.Alpha, keys = [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)] }],
                },
            ];
            a.defaultState = "Blink";
        }
    }
}

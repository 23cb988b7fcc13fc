using Plink.Desktop.Hosting;
using Plink.Desktop.Rendering;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// A long sitting at the busiest level: 100 failed attempts (the level as it starts, launched
/// again and again; each failure leaves its markers on the strip) and then the solution, in one
/// run of the game: first on the headless host, then in the real window when there is a display.
/// Compares frame CPU p50/p99 (the thread's own CPU time) of the first ten attempts with the last
/// ten failed ones: a frame must not grow with the length of a session. In the window both update
/// and drawing, and the whole frame with Present, are judged; Mesa's software renderer is asked
/// to rasterise in the game thread (unless <c>LP_NUM_THREADS</c> is set), so Present's CPU time is
/// the drawing's real work and the bench keeps one core busy, not ten. What the frames did (the
/// draw's walk and device calls, collections, the heap, frames in which the thread lost its core)
/// is printed for both groups, so more work can be told from a slower machine. Failed attempts in a host of their own come
/// first (and in the window, a few unmeasured attempts of the window's own) until the runtime has
/// compiled nothing new for a second, so the first ten are measured on compiled code. A fixed piece of work
/// is timed after every attempt (<see cref="MachineProbe"/>) and shown beside the figures: on a
/// shared machine the speed a thread gets drifts by half or more over a session as other programs
/// come and go.
/// </summary>
internal sealed class SessionBench : IBenchScenario
{
    public const int FailedAttempts = 100;
    public const int Compared = 10;
    private const double WarmupSeconds = 3, MaxWarmupSeconds = 30;

    public string Name => "session";

    public string Description => "100 failed attempts and a solved one at the busiest level in one run, headless and in the window (software rasterising in the game thread): frame CPU p50/p99 of the first ten against the last ten, and what the frames did";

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
        WarmUp(source, level);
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
        // Unless told otherwise, Mesa's software renderer rasterises on a thread per core. Then the
        // window loads the machine it measures (ten cores busy here), and the game thread's time
        // depends on how those threads were scheduled around it; in the game thread, the drawing's
        // whole work is on the clock (Present), and the bench takes one core. Other drivers ignore it.
        Dictionary<string, string>? raster = Environment.GetEnvironmentVariable(RasterThreads) == null ? new() { [RasterThreads] = "0" } : null;
        return WindowParts.RunInChild("session", output, raster) && ok;
    }

    /// <summary>How many threads Mesa's software renderer (llvmpipe) rasterises on; 0 is the calling thread.</summary>
    private const string RasterThreads = "LP_NUM_THREADS";

    /// <summary>The same sitting in the window (in a process of its own, warmed on the headless host first).</summary>
    internal static bool WindowPart(TextWriter output)
    {
        JsonSceneSource? source = LevelPlay.Content(output, "session");
        if (source == null) return true;
        int level = Busiest(source);
        if (level < 0) return true;
        LevelSolution solution = LevelPlay.SolutionOf(source, level)!;
        string threads = Environment.GetEnvironmentVariable(RasterThreads) ?? "unset";
        output.WriteLine($"session (level {level}, window): {RasterThreads}={threads}" + (threads == "0"
            ? ": a software renderer rasterises in the game thread, so its work is Present's CPU time"
            : ": a software renderer rasterises on threads of its own, and Present's CPU time is mostly waiting"));
        WarmUp(source, level);
        bool ok = false;
        string? problem = null;
        var script = new WindowScript(s =>
        {
            using LevelPlay? play = LevelPlay.InWindow(s, level, out problem);
            if (play == null) return;
            // Failed attempts in the window too: drawing a flight (the droplet, its trail, new
            // markers) has code of its own, which idle frames never reach; those markers stay.
            UntilCompiled(() => play.Attempt(null));
            ok = Sit(play, solution, output, $"session (level {level}, window)", window: true);
        });
        int code = WindowBench.RunWindow(new HostOptions { scene = level, script = script });
        if (script.failure != null) output.WriteLine($"session: the window's script failed: {script.failure}");
        else if (problem != null) output.WriteLine($"session: the window part skipped, level {level}: {problem}");
        else if (code != 0) output.WriteLine("session: the window could not run the session");
        return ok && code == 0 && script.failure == null;
    }

    /// <summary>Failed attempts in a host of its own until the code is compiled (see <see cref="UntilCompiled"/>).</summary>
    private static void WarmUp(JsonSceneSource source, int level)
    {
        using LevelPlay? warmup = LevelPlay.Boot(source, level, out _);
        if (warmup != null) UntilCompiled(() => warmup.Attempt(null));
    }

    /// <summary>
    /// Runs the step until the runtime has compiled nothing new for a second, after three seconds
    /// at least and thirty at most. Methods are compiled again, optimised, on a thread of their own
    /// some time after their first calls; on a busy machine that thread runs late, and a fixed
    /// warm-up left the first ten attempts on slow code, twice as slow as the last ten.
    /// </summary>
    internal static void UntilCompiled(Action step)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        while (watch.Elapsed.TotalSeconds < MaxWarmupSeconds)
        {
            step();
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            double t = watch.Elapsed.TotalSeconds;
            if (now != compiled)
            {
                compiled = now;
                quietSince = t;
            }
            else if (t >= WarmupSeconds && t - quietSince >= 1) return;
        }
    }

    private static bool Sit(LevelPlay play, LevelSolution solution, TextWriter output, string tag, bool window)
    {
        var attempts = new List<AttemptFigures>(FailedAttempts);
        var heap = new List<HeapState>(FailedAttempts + 1) { HeapState.Now() };
        for (int i = 0; i < FailedAttempts; i++)
        {
            AttemptFigures a = play.Attempt(null);
            a.probeMs = MachineProbe.Measure();
            attempts.Add(a);
            heap.Add(HeapState.Now());
            if (!a.failed)
            {
                output.WriteLine($"{tag}: attempt {i + 1} {a.End}; the unsolved level must fail");
                return false;
            }
        }
        AttemptFigures solved = play.Attempt(solution);
        solved.probeMs = MachineProbe.Measure();
        bool sameWork = Work(output, tag, attempts, heap, window);
        // The rasterising is a control only where it runs in this thread and draws the same each group.
        bool control = window && sameWork && RasterisesHere();
        return Compare(output, tag, attempts, solved, window, control);
    }

    /// <summary>The collector's counts and the live heap after an attempt.</summary>
    private readonly record struct HeapState(int gen0, int gen1, int gen2, long bytes)
    {
        public static HeapState Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalMemory(false));
    }

    /// <summary>
    /// What the first and the last ten attempts' frames did, beside their times: collections and the
    /// heap, and in the window what the draw walked and drew per frame. A frame that does more work
    /// shows here; a machine that got slower does not. True when the window drew the same in both
    /// groups (draw calls, triangles, widgets and sprites drawn within 2 %).
    /// </summary>
    private static bool Work(TextWriter output, string tag, List<AttemptFigures> attempts, List<HeapState> heap, bool window)
    {
        double[] Line(string group, int from)
        {
            HeapState h0 = heap[from], h1 = heap[from + Compared];
            string gc = FormattableString.Invariant(
                $"collections gen0 {h1.gen0 - h0.gen0}, gen1 {h1.gen1 - h0.gen1}, gen2 {h1.gen2 - h0.gen2}; heap {h1.bytes / 1048576.0:0.0} MB");
            string draw = "";
            double[] drawn = [];
            if (window)
            {
                double widgets = 0, tests = 0, shown = 0, sprites = 0, spritesDrawn = 0, layouts = 0, calls = 0, prims = 0, textures = 0;
                int n = 0, preempted = 0;
                for (int i = from; i < from + Compared; i++)
                    foreach (FrameSample f in attempts[i].frames)
                    {
                        DrawWork w = f.work;
                        widgets += w.widgets;
                        tests += w.runTests;
                        shown += w.widgetsDrawn;
                        sprites += w.sprites;
                        spritesDrawn += w.spritesDrawn;
                        layouts += w.layouts;
                        calls += w.drawCalls;
                        prims += w.primitives;
                        textures += w.textures;
                        if (f.preempted > 0) preempted++;
                        n++;
                    }
                n = Math.Max(n, 1);
                drawn = [calls / n, prims / n, shown / n, spritesDrawn / n];
                draw = FormattableString.Invariant(
                    $"; per frame: widgets walked {widgets / n:0.0}, run boxes tested {tests / n:0.0}, widgets drawn {shown / n:0.0}, sprites {sprites / n:0.0} (drawn {spritesDrawn / n:0.0}), layouts made {layouts / n:0.00}, draw calls {calls / n:0.0}, triangles {prims / n:0.0}, texture binds {textures / n:0.0}; frames in which the game thread lost its core {100.0 * preempted / n:0.0} %");
            }
            output.WriteLine($"{tag}: {group} work: {gc}{draw}");
            return drawn;
        }
        double[] a = Line($"first {Compared} attempts", 0);
        double[] b = Line($"last {Compared} failed attempts", attempts.Count - Compared);
        for (int i = 0; i < a.Length; i++)
            if (!(Math.Abs(b[i] - a[i]) <= 0.02 * Math.Max(a[i], b[i]))) return false;
        return window;
    }

    /// <summary>
    /// Whether Mesa's software renderer draws in this process's game thread: asked to
    /// (<c>LP_NUM_THREADS=0</c>) and loaded (its driver is mapped).
    /// </summary>
    private static bool RasterisesHere()
    {
        if (Environment.GetEnvironmentVariable(RasterThreads) != "0") return false;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
                if (line.Contains("swrast_dri", StringComparison.Ordinal) || line.Contains("libgallium", StringComparison.Ordinal)) return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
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

    /// <summary>
    /// Prints the first ten attempts against the last ten failed ones; true when the solution passed
    /// and neither p50 nor p99 grew by more than 10 % (nor the trend of the attempts' p50 over the
    /// session). Figures are the thread's own CPU time (<see cref="ThreadClock"/>), so waiting for a
    /// core does not count, and a group's figure is the median of its attempts' own p50 and p99
    /// (some 220 frames each), so a burst of load that spoils an attempt or two does not decide.
    /// <para>Even a thread's CPU time moves by a quarter with what the rest of the machine does
    /// (caches, memory, the host's clock). Where the software renderer rasterises in the game
    /// thread and drew the same in both groups (<paramref name="control"/>), that rasterising is a
    /// control: the same work, in the same thread, in the same frames. Each attempt's update+draw
    /// figures are then taken over its rasterising's p50, and the verdict is on those; the raw
    /// figures and their own verdict are printed beside. Elsewhere the verdict is on the raw figures
    /// (in the window update+draw and the whole frame with Present). The probe timed after each
    /// attempt, and the figures over it, are printed too: it runs apart from the frames, so it
    /// tells how the machine moved but does not judge.</para>
    /// </summary>
    internal static bool Compare(TextWriter output, string tag, List<AttemptFigures> failed, AttemptFigures solved, bool window, bool control)
    {
        List<AttemptFigures> first = failed.Take(Compared).ToList(), last = failed.Skip(failed.Count - Compared).ToList();
        Figures a = Of(first), b = Of(last), s = Of([solved]);
        double r50 = b.p50 / a.p50, r99 = b.p99 / a.p99;
        double w50 = b.wholeP50 / a.wholeP50, w99 = b.wholeP99 / a.wholeP99;
        double c50 = b.ctlP50 / a.ctlP50, c99 = b.ctlP99 / a.ctlP99;
        string what = window ? "update+draw" : "frame";
        string clock = ThreadClock.isThreadTime ? "thread CPU" : "wall clock";
        string Apart(Figures f) => window
            ? FormattableString.Invariant($"; with Present p50 {f.wholeP50:0.000} ms, p99 {f.wholeP99:0.000} ms ({clock}); wall: update p50 {f.updateP50:0.000} ms, draw p50 {f.drawP50:0.000} ms, Present p50 {f.presentP50:0.000} ms, p99 {f.presentP99:0.000} ms")
            : "";
        string Line(string group, Figures f) => FormattableString.Invariant(
            $"{tag}: {group} {what} p50 {f.p50:0.000} ms, p99 {f.p99:0.000} ms ({clock}, medians of the attempts'; {f.frames} frames; probe {f.probe:0.000} ms; wall clock pooled: p50 {f.wallP50:0.000} ms, p99 {f.wallP99:0.000} ms){Apart(f)}");
        output.WriteLine(Line($"first {Compared} attempts", a));
        output.WriteLine(Line($"last {Compared} failed attempts", b));
        double trend = Trend(PerAttempt(failed, static f => f.threadMs));
        double wholeTrend = window ? Trend(PerAttempt(failed, static f => f.threadMs + f.presentThreadMs)) : 0;
        double ctlTrend = control ? Trend(PerAttempt(failed, static f => f.threadMs, static f => f.presentThreadMs)) : 0;
        string whole = window ? FormattableString.Invariant($"; with Present: p50 {w50:0.00}, p99 {w99:0.00}, trend {wholeTrend:+0.0;-0.0} %") : "";
        // The trend also judges: a slow spell over the first ten would otherwise hide real growth.
        bool rawFlat = r50 <= 1.1 && r99 <= 1.1 && trend <= 10 && (!window || (w50 <= 1.1 && w99 <= 1.1 && wholeTrend <= 10));
        bool ctlFlat = c50 <= 1.1 && c99 <= 1.1 && ctlTrend <= 10;
        output.WriteLine(FormattableString.Invariant(
            $"{tag}: last / first, raw: p50 {r50:0.00}, p99 {r99:0.00}, trend of the attempts' p50 over the session {trend:+0.0;-0.0} %{whole}; raw within 10 %: {(rawFlat ? "yes" : "no")} (wall clock pooled: p50 {b.wallP50 / a.wallP50:0.00}, p99 {b.wallP99 / a.wallP99:0.00}; the machine's probe {b.probe / a.probe:0.00}, each attempt over its probe: p50 {b.relP50 / a.relP50:0.00}, p99 {b.relP99 / a.relP99:0.00})"));
        if (control)
            output.WriteLine(FormattableString.Invariant(
                $"{tag}: last / first, each attempt over its own rasterising (p50 {a.rasterP50:0.000} → {b.rasterP50:0.000} ms, {b.rasterP50 / a.rasterP50:0.00}): p50 {c50:0.00}, p99 {c99:0.00}, trend {ctlTrend:+0.0;-0.0} %; the verdict's figures"));
        output.WriteLine(FormattableString.Invariant($"{tag}: the solved attempt {solved.End}, {what} p50 {s.p50:0.000} ms, p99 {s.p99:0.000} ms ({clock}){Apart(s)}"));
        bool flat = control ? ctlFlat : rawFlat;
        if (!flat) output.WriteLine($"{tag}: FAILED: frames grew by more than 10 % over the session");
        return solved.passed && flat;
    }

    /// <summary>Each attempt's p50 of <paramref name="ms"/>, over its p50 of <paramref name="over"/> when given.</summary>
    private static List<double> PerAttempt(List<AttemptFigures> attempts, Func<FrameSample, double> ms, Func<FrameSample, double>? over = null)
    {
        var values = new List<double>(attempts.Count);
        foreach (AttemptFigures a in attempts)
        {
            var own = new List<double>(a.frames.Count);
            var by = new List<double>(a.frames.Count);
            foreach (FrameSample f in a.frames)
            {
                own.Add(ms(f));
                if (over != null) by.Add(over(f));
            }
            double p50 = LevelPlay.Percentile(own, 0.5);
            values.Add(over == null ? p50 : p50 / LevelPlay.Percentile(by, 0.5));
        }
        return values;
    }

    /// <summary>
    /// A group's figures: thread time as measured and over the probe (medians of the attempts'
    /// own), with Present too, the probe's median, the wall clock's pooled, the window's parts, and
    /// Present's CPU time (the rasterising when it runs in this thread) with the figures over it.
    /// </summary>
    private readonly record struct Figures(double p50, double p99, int frames, double relP50, double relP99, double probe,
        double wallP50, double wallP99, double updateP50, double drawP50, double presentP50, double presentP99, double wholeP50, double wholeP99,
        double rasterP50, double ctlP50, double ctlP99);

    private static Figures Of(List<AttemptFigures> attempts)
    {
        var wall = new List<double>();
        var update = new List<double>();
        var draw = new List<double>();
        var present = new List<double>();
        var p50s = new List<double>();
        var p99s = new List<double>();
        var whole50 = new List<double>();
        var whole99 = new List<double>();
        var rel50 = new List<double>();
        var rel99 = new List<double>();
        var probes = new List<double>();
        var raster = new List<double>();
        var ctl50 = new List<double>();
        var ctl99 = new List<double>();
        foreach (AttemptFigures a in attempts)
        {
            var own = new List<double>(a.frames.Count);
            var whole = new List<double>(a.frames.Count);
            var rast = new List<double>(a.frames.Count);
            foreach (FrameSample f in a.frames)
            {
                own.Add(f.threadMs);
                whole.Add(f.threadMs + f.presentThreadMs);
                rast.Add(f.presentThreadMs);
                wall.Add(f.cpuMs);
                update.Add(f.ms);
                draw.Add(f.drawMs);
                present.Add(f.presentMs);
            }
            if (own.Count == 0) continue;
            double p50 = LevelPlay.Percentile(own, 0.5), p99 = LevelPlay.Percentile(own, 0.99);
            p50s.Add(p50);
            p99s.Add(p99);
            whole50.Add(LevelPlay.Percentile(whole, 0.5));
            whole99.Add(LevelPlay.Percentile(whole, 0.99));
            probes.Add(a.probeMs);
            rel50.Add(p50 / a.probeMs);
            rel99.Add(p99 / a.probeMs);
            double r = LevelPlay.Percentile(rast, 0.5);
            raster.Add(r);
            ctl50.Add(p50 / r);
            ctl99.Add(p99 / r);
        }
        return new Figures(LevelPlay.Percentile(p50s, 0.5), LevelPlay.Percentile(p99s, 0.5), wall.Count,
            LevelPlay.Percentile(rel50, 0.5), LevelPlay.Percentile(rel99, 0.5), LevelPlay.Percentile(probes, 0.5),
            LevelPlay.Percentile(wall, 0.5), LevelPlay.Percentile(wall, 0.99),
            LevelPlay.Percentile(update, 0.5), LevelPlay.Percentile(draw, 0.5),
            LevelPlay.Percentile(present, 0.5), LevelPlay.Percentile(present, 0.99),
            LevelPlay.Percentile(whole50, 0.5), LevelPlay.Percentile(whole99, 0.5),
            LevelPlay.Percentile(raster, 0.5), LevelPlay.Percentile(ctl50, 0.5), LevelPlay.Percentile(ctl99, 0.5));
    }

    /// <summary>
    /// How much the attempts' figures (one each, in order) grow from the first attempt to the last,
    /// in percent of the first ten's: the median of the slopes between every two attempts, which a
    /// few spoilt attempts do not move.
    /// </summary>
    internal static double Trend(List<double> p50)
    {
        if (p50.Count < 2) return 0;
        var slopes = new List<double>(p50.Count * (p50.Count - 1) / 2);
        for (int i = 0; i < p50.Count; i++)
            for (int j = i + 1; j < p50.Count; j++)
                if (double.IsFinite(p50[i]) && double.IsFinite(p50[j])) slopes.Add((p50[j] - p50[i]) / (j - i));
        double start = LevelPlay.Percentile(p50.Take(Compared).ToList(), 0.5);
        return slopes.Count == 0 || !(start > 0) ? 0 : 100.0 * LevelPlay.Percentile(slopes, 0.5) * (p50.Count - 1) / start;
    }
}

/// <summary>
/// A fixed piece of work like a frame's (following references between small objects, turning and
/// adding vectors), timed in the thread's own CPU time: how fast the machine runs this thread
/// just now. Nine runs, the median.
/// </summary>
internal static class MachineProbe
{
    private sealed class Node
    {
        public Node next = null!;
        public float x, y;
    }

    private static readonly Node Start = Build();
    private static float s_sink;

    private static Node Build()
    {
        // About a megabyte in a shuffled chain: like a frame, it waits on the caches, which the
        // machine's other programs share, and not only on the core.
        var nodes = new Node[32768];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new Node { x = i, y = i * 0.5f };
        var order = Enumerable.Range(0, nodes.Length).ToArray();
        new Random(20).Shuffle(order);
        for (int i = 0; i < order.Length; i++) nodes[order[i]].next = nodes[order[(i + 1) % order.Length]];
        return nodes[0];
    }

    // Compiled optimised at once, and calling nothing but the clock: a probe that sped up as the
    // runtime recompiled it would measure the runtime, not the machine.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static double Measure()
    {
        Span<double> runs = stackalloc double[9];
        const float Cos = 0.99254615f, Sin = 0.12186934f; // 7 degrees
        for (int r = 0; r < runs.Length; r++)
        {
            double t0 = ThreadClock.NowMs();
            Node n = Start;
            float sx = 0f, sy = 0f;
            for (int i = 0; i < 40000; i++)
            {
                sx += Cos * n.x - Sin * n.y;
                sy += Sin * n.x + Cos * n.y;
                n = n.next;
            }
            s_sink += sx + sy;
            runs[r] = ThreadClock.NowMs() - t0;
        }
        runs.Sort();
        return runs[runs.Length / 2];
    }
}

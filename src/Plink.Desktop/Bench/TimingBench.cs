using System.Globalization;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop.Bench;

/// <summary>
/// Timing as the player sees and hears it. Every level's solution (read from its file) is played
/// at 24, 30, 45, 60, 90 and 144 frames a second and under jittered frames (1/144 to 1/30 s, a
/// few seeds), each frame handed to the engine as the window hands it. Per level it reports how
/// far from its tune note each answer marker of the level's start reaches the insertion point,
/// the strip's own error for the attempt's on-time hits (the distance between a hit's marker and
/// its answer marker, less judged time − beat), the judged time against the physics contact, and
/// whether the solution passed. Each figure must stay within one frame of its run.
/// </summary>
internal sealed class TimingBench : IBenchScenario
{
    public string Name => "timing";

    public string Description => "each level's solution at 24 to 144 fps and under jittered frames: answer markers against the tune, hits against their answers, judged time against the contact";

    private static readonly float[] Rates = [24f, 30f, 45f, 60f, 90f, 144f];
    private static readonly int[] Seeds = [1, 2, 3];
    private const float JitterShortest = 1f / 144f, JitterLongest = 1f / 30f;

    // The controller shows the answer this long after the tune starts; the tune's notes are
    // rendered this long plus their beat into it.
    private const float AnswerDelay = 0.3f;

    public bool Run(TextWriter output)
    {
        string? root = Platform.Content.Locate();
        if (root == null || !File.Exists(Path.Combine(root, "build.json")))
        {
            output.WriteLine("timing: skipped, no content/build.json found");
            return true;
        }
        var source = new JsonSceneSource(root);
        List<int> levels = LevelProof.Levels(source);
        if (levels.Count == 0)
        {
            output.WriteLine("timing: no level scenes in the build order");
            return true;
        }

        var all = new List<Measured>();
        bool ok = true;
        foreach (int level in levels)
        {
            var problems = new List<string>();
            LevelSolution? solution = null;
            try
            {
                solution = LevelSolution.Read(source.LoadFile(level), problems);
            }
            catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
            {
                problems.Add(e.Message);
            }
            if (solution == null)
            {
                output.WriteLine($"level {level} ({source.PathOf(level)}): no solution to play: {string.Join("; ", problems)}");
                ok = false;
                continue;
            }
            var runs = new List<Measured>();
            foreach (float fps in Rates) runs.Add(Measure(root, level, solution, $"{fps:0} fps", 1f / fps, Steady(1f / fps)));
            foreach (int seed in Seeds) runs.Add(Measure(root, level, solution, $"jitter seed {seed}", JitterLongest, Jittered(seed)));
            all.AddRange(runs);
            ok &= runs.All(r => r.ok);
            output.WriteLine(Line($"level {level} ({Path.GetFileName(source.PathOf(level))})", runs));
            foreach (Measured r in runs.Where(r => !r.ok)) output.WriteLine($"  {r.name}: {r.Fault()}");
        }
        output.WriteLine(Line($"timing: {levels.Count} levels", all) + $"; every figure within one frame of its run: {(ok ? "yes" : "NO")}");
        return ok;
    }

    private static Func<float> Steady(float dt) => () => dt;

    private static Func<float> Jittered(int seed)
    {
        var rng = new Random(seed);
        return () => JitterShortest + (float)rng.NextDouble() * (JitterLongest - JitterShortest);
    }

    private static string Line(string what, List<Measured> runs)
    {
        static string Ms(double s) => (s * 1000).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);
        static string Worst(List<Measured> runs, Func<Measured, double> of) =>
            runs.Where(r => !double.IsNaN(of(r))).MaxBy(r => Math.Abs(of(r)))?.name ?? "-";
        double[] early = runs.Select(r => r.earliest).Where(v => !double.IsNaN(v)).ToArray();
        double[] late = runs.Select(r => r.latest).Where(v => !double.IsNaN(v)).ToArray();
        double strip = runs.Select(r => r.stripError).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).MaxBy(Math.Abs);
        double judged = runs.Select(r => r.judgedMinusContact).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).MaxBy(Math.Abs);
        int passed = runs.Count(r => r.passed);
        string markers = early.Length == 0 ? "no answer markers seen" :
            $"answer markers reach the insertion point {Ms(early.Min())} to {Ms(late.Max())} ms from their tune notes (widest at {Worst(runs, r => Math.Max(Math.Abs(r.earliest), Math.Abs(r.latest)))})";
        return $"{what}: {passed} of {runs.Count} runs passed; {markers}; strip error for on-time hits at most {Ms(strip)} ms ({Worst(runs, r => r.stripError)}); judged minus contact at most {Ms(judged)} ms ({Worst(runs, r => r.judgedMinusContact)})";
    }

    private static Measured Measure(string root, int level, LevelSolution solution, string name, float frame, Func<float> frameTime)
    {
        var probe = new Probe(level);
        Debug.AddSink(probe);
        RunResult result;
        try
        {
            result = LevelRun.Play(new RunRequest(root, level, solution.moves, 60f, solution.launch) { frameTime = frameTime, afterFrame = probe.AfterFrame });
        }
        finally
        {
            Debug.RemoveSink(probe);
        }
        return probe.Figures(name, frame, result);
    }

    /// <summary>One run's figures, in seconds (NaN: nothing to measure).</summary>
    private sealed record Measured(string name, double frame, double earliest, double latest, double stripError, double judgedMinusContact, bool passed, string? problem)
    {
        // A hair over the frame for float rounding of positions far along the strip.
        private bool Within(double v) => double.IsNaN(v) || Math.Abs(v) <= frame + 1e-4;

        public bool ok => passed && Within(earliest) && Within(latest) && Within(stripError) && Within(judgedMinusContact);

        public string Fault()
        {
            if (problem != null) return problem;
            if (!passed) return "the solution did not pass";
            var off = new List<string>();
            if (!Within(earliest) || !Within(latest)) off.Add($"answer markers {earliest * 1000:0.0} to {latest * 1000:0.0} ms from their notes");
            if (!Within(stripError)) off.Add($"strip error {stripError * 1000:0.0} ms");
            if (!Within(judgedMinusContact)) off.Add($"judged minus contact {judgedMinusContact * 1000:0.0} ms");
            return string.Join(", ", off) + $": more than one frame ({frame * 1000:0.0} ms)";
        }
    }

    /// <summary>
    /// Watches one run: the tune's start, the strip's position after every frame, every marker
    /// where it stands on the strip, and every hit (through the judgment's own log lines) with
    /// its judged time and the physics time of its contact.
    /// </summary>
    private sealed class Probe(int level) : ILogSink
    {
        private sealed record Marker(bool answer, float onStrip, int firstSeen);
        private sealed record Struck(int beat, float judged, double contact, bool onTime);

        private LevelManager? _manager;
        private ScrollRhythm? _strip;
        private RhythmJudgment? _judge;
        private float[] _beats = [];
        private float _speed, _insert;
        private double _tuneStart = double.NaN;
        private readonly List<(double time, float x)> _stripAt = new();
        private readonly List<Marker> _markers = new();
        private int _seen;
        private readonly List<Struck> _hits = new();
        private double _firstContact = double.NaN;
        private bool? _lastFeedbackOnTime;

        public void AfterFrame()
        {
            if (_manager == null)
            {
                Scene? scene = SceneManager.GetSceneByBuildIndex(level);
                if (scene == null || !scene.isLoaded) return;
                foreach (GameObject r in scene.GetRootGameObjects())
                {
                    _manager ??= r.GetComponentInChildren<LevelManager>(true);
                    _strip ??= r.GetComponentInChildren<ScrollRhythm>(true);
                }
                if (_manager == null) return;
                _judge = _manager.rhythm;
            }
            if (double.IsNaN(_tuneStart) && _manager.isMe && _manager.source != null && _manager.source.isPlaying)
            {
                _tuneStart = Time.time;
                _beats = _judge?.rhythmIntervalList.Select(b => b.time).ToArray() ?? [];
            }
            if (_strip == null || _strip.InsertPoint == null || double.IsNaN(_tuneStart)) return;
            _speed = _strip.scrollinhSpeed;
            _insert = _strip.InsertPoint.position.x;
            float x = _strip.transform.position.x;
            _stripAt.Add((Time.time, x));
            IReadOnlyList<GameObject> points = _strip.pointList;
            for (; _seen < points.Count; _seen++)
                _markers.Add(new Marker(points[_seen].transform.parent == _strip.RightAnswer, points[_seen].transform.position.x - x, _stripAt.Count - 1));
        }

        public void Write(in LogEntry entry)
        {
            if (entry.message.StartsWith("正确反馈 timer:", StringComparison.Ordinal)) _lastFeedbackOnTime = true;
            else if (entry.message.StartsWith("错误反馈 timer:", StringComparison.Ordinal)) _lastFeedbackOnTime = false;
            else if (entry.message == "InKnock Execute" && _judge != null && Engine.Current != null)
            {
                int beat = _judge.rhythmNo;
                if (beat == 0) _firstContact = Time.fixedTime;
                else if (beat < _judge.rhythmNum && _lastFeedbackOnTime is bool onTime)
                    _hits.Add(new Struck(beat, _judge.timer, Time.fixedTime - _firstContact, onTime));
                _lastFeedbackOnTime = null;
            }
        }

        /// <summary>
        /// When the marker is seen at the insertion point, between the two drawn frames around it; a
        /// marker first drawn at or past the point reaches it when it is first drawn.
        /// </summary>
        private double Reaches(Marker m)
        {
            if (_stripAt[m.firstSeen].x + m.onStrip - _insert <= 0f) return _stripAt[m.firstSeen].time;
            for (int k = m.firstSeen + 1; k < _stripAt.Count; k++)
            {
                float before = _stripAt[k - 1].x + m.onStrip - _insert, after = _stripAt[k].x + m.onStrip - _insert;
                if (before >= 0f && after < 0f)
                    return _stripAt[k - 1].time + (_stripAt[k].time - _stripAt[k - 1].time) * before / (before - after);
            }
            return double.NaN;
        }

        public Measured Figures(string name, double frame, RunResult run)
        {
            double earliest = double.NaN, latest = double.NaN;
            // The level's start shows the answer once; the attempt's first hit shows it again.
            int firstHit = _markers.FindIndex(m => !m.answer);
            List<Marker> shown = _markers.Take(firstHit < 0 ? _markers.Count : firstHit).ToList();
            for (int i = 0; i < shown.Count && i < _beats.Length; i++)
            {
                double late = Reaches(shown[i]) - (_tuneStart + AnswerDelay + _beats[i]);
                if (double.IsNaN(late)) continue;
                earliest = double.IsNaN(earliest) ? late : Math.Min(earliest, late);
                latest = double.IsNaN(latest) ? late : Math.Max(latest, late);
            }

            double strip = double.NaN, judged = double.NaN;
            if (firstHit >= 0)
            {
                List<Marker> answers = _markers.Skip(firstHit).Where(m => m.answer).ToList();
                List<Marker> hits = _markers.Skip(firstHit).Where(m => !m.answer).ToList();
                foreach (Struck h in _hits)
                {
                    double j = h.judged - h.contact;
                    if (double.IsNaN(judged) || Math.Abs(j) > Math.Abs(judged)) judged = j;
                    if (!h.onTime || h.beat >= answers.Count || h.beat >= hits.Count || h.beat >= _beats.Length) continue;
                    double e = (hits[h.beat].onStrip - answers[h.beat].onStrip) / _speed - (h.judged - _beats[h.beat]);
                    if (double.IsNaN(strip) || Math.Abs(e) > Math.Abs(strip)) strip = e;
                }
            }
            string? problem = run.problem ?? (run.complaints.Count > 0 ? $"logged \"{run.complaints[0]}\"" : null);
            return new Measured(name, frame, earliest, latest, strip, judged, run.end == RunEnd.Passed && problem == null, problem);
        }
    }
}

using Plink.Platform;

namespace Plink.Proofs;

/// <summary>The proofs of one level and what they found.</summary>
public sealed class LevelVerdict
{
    public required int level { get; init; }
    public required string file { get; init; }
    public readonly List<string> failures = new();
    /// <summary>The settings that reach the solution's pieces in its order but miss a beat.</summary>
    public readonly List<string> offBeat = new();
    public string summary = "";

    public bool ok => failures.Count == 0;

    /// <summary>The one line <c>plink verify</c> prints for the level.</summary>
    public string Line => ok
        ? $"{file} (scene {level}): passed: {summary}"
        : $"{file} (scene {level}): FAILED: {string.Join("; ", failures)}";
}

/// <summary>
/// What <c>plink verify</c> and the content tests prove of a level: its solution passes at 30, 60
/// and 144 frames a second; the level as it starts fails; every setting of its operated pieces
/// ends, passed or failed, within 30 s of the launch; its beats lie on its tune's grid; and at
/// least one setting takes the solution's path but misses a beat, so the ear decides. Each run is a fresh boot into the
/// level (<see cref="LevelRun"/>).
/// </summary>
public static class LevelProof
{
    public static readonly float[] Rates = [30f, 60f, 144f];
    public const float EndSeconds = 30f;

    /// <summary>More settings than this are not all tried: a level should not need them.</summary>
    public const int MaxSettings = 200;

    /// <summary>The scenes of the build order that are levels (they carry a <c>LevelManager</c>).</summary>
    public static List<int> Levels(JsonSceneSource source)
    {
        var levels = new List<int>();
        for (int i = 0; i < source.Count; i++)
        {
            try
            {
                SceneFile f = source.LoadFile(i);
                if (f.objects.Any(o => o.components.Any(c => c.type is "LevelManager" or "Plink.Game.LevelManager"))) levels.Add(i);
            }
            catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
            {
                // A broken file is plink check's to report; verify names it when asked for it.
            }
        }
        return levels;
    }

    public static LevelVerdict Verify(string contentRoot, int level)
    {
        var source = new JsonSceneSource(contentRoot);
        string file = level >= 0 && level < source.Count ? source.PathOf(level) : $"scene {level}";
        var verdict = new LevelVerdict { level = level, file = file };
        if (level < 0 || level >= source.Count)
        {
            verdict.failures.Add($"not in the build order (0 to {source.Count - 1})");
            return verdict;
        }
        LevelSolution? solution;
        try
        {
            var problems = new List<string>();
            solution = LevelSolution.Read(source.LoadFile(level), problems);
            verdict.failures.AddRange(problems);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            verdict.failures.Add(e.Message);
            return verdict;
        }
        if (solution == null) return verdict;
        if (solution.tune == null)
            verdict.failures.Add("solution: no \"tune\": give the tune's key and tempo, { \"key\": \"C\", \"bpm\": 100, \"grid\": 16 }, so its beats can be kept on a pulse");

        // The level as it starts fails; this run also finds the pieces and their ranges.
        RunResult unsolved = LevelRun.Play(new RunRequest(contentRoot, level, [], 60f, solution.launch));
        if (Problem(unsolved, "unsolved") is string u) verdict.failures.Add(u);
        else if (unsolved.end != RunEnd.Failed) verdict.failures.Add($"the unsolved level {Ended(unsolved)}; it must fail until the pieces are set");
        if (unsolved.end == RunEnd.NotRun) return verdict;
        if (solution.tune is BeatGrid grid)
            foreach ((Hit b, int i) in unsolved.beats.Select((b, i) => (b, i)))
                if (!grid.OnGrid(b.time))
                    verdict.failures.Add($"beat {i + 1} ({BeatListText.Time(b.time)} s) is {Ms(grid.Offset(b.time))} off the grid of {grid.Describe()} ({Ms(BeatGrid.Tolerance)} allowed)");

        var passes = new List<string>();
        RunResult? at60 = null;
        foreach (float fps in Rates)
        {
            RunResult r = LevelRun.Play(new RunRequest(contentRoot, level, solution.moves, fps, solution.launch));
            if (fps == 60f) at60 = r;
            if (Problem(r, $"solution at {fps} fps") is string p) verdict.failures.Add(p);
            else if (r.end != RunEnd.Passed) verdict.failures.Add($"the solution at {fps} fps {Ended(r)} ({r.Hits()}{r.Where()})");
            else passes.Add($"{fps}");
        }

        List<PieceMove[]> settings = Settings(unsolved.pieces);
        float longest = Math.Max(unsolved.seconds, at60?.seconds ?? 0f);
        int tried = 0;
        var offBeat = new List<string>();
        bool solved = at60 is { end: RunEnd.Passed };
        if (solved && OffTheBeat(contentRoot, level, [], unsolved, at60!, solution.launch)) offBeat.Add("as it starts");
        foreach (PieceMove[] setting in settings.Take(MaxSettings))
        {
            if (setting.All(m => m.steps == 0) || SameSetting(setting, solution.moves)) continue;
            RunResult r = LevelRun.Play(new RunRequest(contentRoot, level, setting, 60f, solution.launch));
            tried++;
            string name = string.Join(", ", setting.Where(m => m.steps != 0));
            if (Problem(r, $"setting {name}") is string p) verdict.failures.Add(p);
            else if (r.end == RunEnd.NoEnd) verdict.failures.Add($"setting {name}: the attempt has not ended {EndSeconds} s after the launch ({r.Hits()}{r.Where()})");
            else longest = Math.Max(longest, r.seconds);
            if (solved && OffTheBeat(contentRoot, level, setting, r, at60!, solution.launch)) offBeat.Add(name);
        }
        if (settings.Count > MaxSettings) verdict.failures.Add($"{settings.Count} settings of the pieces; only the first {MaxSettings} were tried");
        if (solved && offBeat.Count == 0)
            verdict.failures.Add("no setting is \"right path, off the beat\": every setting that reaches the solution's pieces in its order is on time, so the ear never decides " +
                                 "(make a step off lengthen a fall or delay a bounce past the tolerance)");

        int hits = at60?.hits.Count ?? 0;
        verdict.offBeat.AddRange(offBeat);
        verdict.summary = $"the solution passes at {string.Join(", ", passes)} fps ({hits} hits); the unsolved level fails; " +
                          $"all {tried + 2} settings end within {EndSeconds:0} s (the longest {longest:0.0} s); " +
                          $"{offBeat.Count} right path, off the beat ({string.Join("; ", offBeat)})";
        return verdict;
    }

    /// <summary>
    /// Whether the setting's droplet meets the solution's pieces in the solution's order (the
    /// same material and the same note at every beat) but misses at least one beat by more than
    /// the tolerance. A hit off time sounds no note, so the pieces are told by a second run that
    /// hears every hit.
    /// </summary>
    private static bool OffTheBeat(string contentRoot, int level, PieceMove[] setting, RunResult r, RunResult solution, LaunchKind launch)
    {
        int n = solution.beats.Count;
        if (n < 2 || r.hits.Count < n || solution.hits.Count < n) return false;
        for (int i = 0; i < n; i++)
            if (r.hits[i].material != solution.beats[i].material) return false;
        if (!Enumerable.Range(0, n).Any(i => MathF.Abs(r.hits[i].time - solution.beats[i].time) > solution.tolerance)) return false;
        RunResult heard = LevelRun.Play(new RunRequest(contentRoot, level, setting, 60f, launch) { listenOnly = true });
        if (heard.hits.Count < n) return false;
        for (int i = 0; i < n; i++)
            if (heard.hits[i].material != solution.hits[i].material || heard.hits[i].note != solution.hits[i].note) return false;
        return true;
    }

    private static string Ms(float seconds) => $"{MathF.Round(MathF.Abs(seconds) * 1000f):0} ms";

    /// <summary>Every combination of the pieces' steps, the first piece changing slowest.</summary>
    public static List<PieceMove[]> Settings(IReadOnlyList<OperatedPiece> pieces)
    {
        var all = new List<PieceMove[]> { Array.Empty<PieceMove>() };
        foreach (OperatedPiece p in pieces)
        {
            var next = new List<PieceMove[]>();
            foreach (PieceMove[] s in all)
                for (int k = p.lowest; k <= p.highest; k++)
                    next.Add([.. s, new PieceMove(p.path, k)]);
            all = next;
            if (all.Count > MaxSettings * 4) break;
        }
        return all;
    }

    private static bool SameSetting(PieceMove[] setting, IReadOnlyList<PieceMove> solution) =>
        setting.All(m => m.steps == (solution.FirstOrDefault(s => s.piece.SameAs(m.piece)) is { piece.indices: not null } s ? s.steps : 0))
        && solution.All(s => setting.Any(m => m.piece.SameAs(s.piece)));

    private static string? Problem(RunResult r, string what)
    {
        if (r.problem != null) return $"{what}: {r.problem}";
        if (r.complaints.Count > 0) return $"{what}: logged \"{r.complaints[0]}\"{(r.complaints.Count > 1 ? $" and {r.complaints.Count - 1} more" : "")}";
        return null;
    }

    private static string Ended(RunResult r) => r.end switch
    {
        RunEnd.Passed => $"passed after {r.seconds:0.0} s",
        RunEnd.Failed => $"failed after {r.seconds:0.0} s",
        RunEnd.NoEnd => $"had not ended {r.seconds:0} s after the launch",
        _ => "could not be played",
    };
}

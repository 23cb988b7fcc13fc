using System.Globalization;
using System.Text.RegularExpressions;
using Plink.Platform;

namespace Plink.Proofs;

/// <summary>What recording a level's beats found.</summary>
public sealed class BeatRecording
{
    public string? problem;
    public readonly List<Hit> beats = new();
    public string file = "";

    /// <summary>The level's tune as its solution section gives it; null when it gives none.</summary>
    public BeatGrid? tune;

    /// <summary>The asset generator's command that renders the level's tune from these beats, when every beat's note is a "note-N" sound.</summary>
    public string? tuneCommand;
}

/// <summary>
/// <c>plink record-beats LEVEL</c>: plays the level's solution at 60 frames a second with a
/// judgment that hears every hit and never completes, and writes the hits' times (from the
/// first hit) and materials into the level file's beat list in place.
/// </summary>
public static partial class BeatRecorder
{
    public static BeatRecording Record(string contentRoot, int level, bool write = true)
    {
        var rec = new BeatRecording();
        JsonSceneSource source;
        try
        {
            source = new JsonSceneSource(contentRoot);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            rec.problem = "the build order cannot be read: " + e.Message;
            return rec;
        }
        if (level < 0 || level >= source.Count)
        {
            rec.problem = $"scene {level} is not in the build order (0 to {source.Count - 1})";
            return rec;
        }
        rec.file = source.PathOf(level);
        var problems = new List<string>();
        LevelSolution? solution;
        try
        {
            solution = LevelSolution.Read(source.LoadFile(level), problems);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            rec.problem = e.Message;
            return rec;
        }
        if (solution == null)
        {
            rec.problem = string.Join("; ", problems);
            return rec;
        }

        RunResult run = LevelRun.Play(new RunRequest(contentRoot, level, solution.moves, 60f, solution.launch) { listenOnly = true });
        if (run.problem != null)
        {
            rec.problem = run.problem;
            return rec;
        }
        if (run.end == RunEnd.NoEnd)
        {
            rec.problem = $"the solution's droplet had not ended {run.seconds:0} s after the launch ({run.Hits()})";
            return rec;
        }
        if (run.complaints.Count > 0)
        {
            rec.problem = $"the run logged \"{run.complaints[0]}\"";
            return rec;
        }
        if (run.hits.Count < 2)
        {
            rec.problem = $"the solution makes {run.hits.Count} hit(s); a level's beat list needs at least two";
            return rec;
        }
        if (solution.beats is int n && n > run.hits.Count)
        {
            rec.problem = $"the solution section asks for {n} beats, but the solution makes {run.hits.Count} hits ({run.Hits()})";
            return rec;
        }
        rec.beats.AddRange(run.hits.Take(solution.beats ?? run.hits.Count));
        rec.tune = solution.tune;
        rec.tuneCommand = TuneCommand(level, rec.beats, solution.tune);
        if (!write) return rec;

        string path = source.buildOrder.FullPathOf(level);
        string text = File.ReadAllText(path);
        string? updated = BeatListText.Replace(text, rec.beats, out string? bad);
        if (updated == null)
        {
            rec.problem = bad;
            return rec;
        }
        File.WriteAllText(path, updated);
        return rec;
    }

    private static string? TuneCommand(int level, IReadOnlyList<Hit> hits, BeatGrid? tune)
    {
        var notes = new List<string>();
        foreach (Hit h in hits)
        {
            Match m = h.note != null ? NoteName().Match(h.note) : Match.Empty;
            if (!m.Success) return null;
            notes.Add(m.Groups[1].Value);
        }
        string beats = string.Join(",", hits.Select(h => BeatListText.Time(h.time)));
        // The tune plays while the record plate turns (5 s in the shipped levels) and past the last beat.
        float length = Math.Max(hits[^1].time + 3.3f, 8f);
        string tempo = tune == null ? "" : $"--tempo {tune.bpm.ToString("0.##", CultureInfo.InvariantCulture)} ";
        return $"dotnet run --project tools/Plink.AssetGen -- --tune content/sounds/tunes/level-{level}.ogg --key {tune?.key ?? "C"} {tempo}" +
               $"--beats {beats} --notes {string.Join(",", notes)} --length {length.ToString("0.#", CultureInfo.InvariantCulture)}";
    }

    [GeneratedRegex(@"^note-(\d+)$")]
    private static partial Regex NoteName();
}

using System.CommandLine;
using System.Globalization;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop;

/// <summary>
/// <c>plink beat-search LEVEL</c>: the level designer's help in putting a level's hits on its
/// tune's grid. Without a piece it plays the solution, hearing every hit, and lists the tempos
/// whose grid holds all of them; with <c>--piece ID --along x|y|euler --from A --to B --by S</c>
/// it moves or turns that piece through the range in a scratch copy and prints each value's hits
/// and their worst distance from the grid; with <c>--settings</c> it plays every setting of the
/// operated pieces and prints each one's hits against the beat list.
/// </summary>
public static class BeatSearchCommand
{
    public static Command Create()
    {
        var level = new Argument<int>("LEVEL") { Description = "The scene number of the level" };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's)", HelpName = "DIR" };
        var piece = new Option<string?>("--piece") { Description = "The id of the piece to move or turn", HelpName = "ID" };
        var along = new Option<string>("--along") { Description = "x, y (its position) or euler (its turn)", DefaultValueFactory = _ => "x" };
        var from = new Option<float>("--from") { Description = "The first value" };
        var to = new Option<float>("--to") { Description = "The last value" };
        var by = new Option<float>("--by") { Description = "The step between values", DefaultValueFactory = _ => 0.1f };
        var settings = new Option<bool>("--settings") { Description = "Play every setting of the operated pieces and show its hits against the beat list" };
        var cmd = new Command("beat-search", "Help put a level's hits on its tune's grid: fit a tempo, move a piece through a range, or list every setting's hits")
            { level, content, piece, along, from, to, by, settings };
        cmd.SetAction(parse => Run(parse.GetValue(level), parse.GetValue(content), parse.GetValue(piece), parse.GetValue(along) ?? "x",
            parse.GetValue(from), parse.GetValue(to), parse.GetValue(by), parse.GetValue(settings), Console.Out));
        return cmd;
    }

    public static int Run(int level, string? contentFolder, string? piece, string along, float from, float to, float by, bool settings, TextWriter output)
    {
        string? root = VerifyCommand.ContentRoot(contentFolder, output);
        if (root == null) return 1;
        JsonSceneSource source;
        SceneFile levelFile;
        try
        {
            source = new JsonSceneSource(root);
            if (level < 0 || level >= source.Count)
            {
                output.WriteLine($"scene {level} is not in the build order (0 to {source.Count - 1})");
                return 1;
            }
            levelFile = source.LoadFile(level);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            // A broken build order or level file: its lines, not a stack trace.
            output.WriteLine(e.Message);
            return 1;
        }
        var problems = new List<string>();
        LevelSolution? solution = LevelSolution.Read(levelFile, problems);
        if (solution == null)
        {
            output.WriteLine($"{source.PathOf(level)}: {string.Join("; ", problems)}");
            return 1;
        }
        BeatGrid? grid = solution.tune;
        if (grid != null) output.WriteLine($"the grid: {grid.Describe()}, a step every {grid.step * 1000f:0.#} ms");

        if (piece != null)
        {
            List<SearchRow> rows = BeatSearch.Run(root, level, piece, along, from, to, by, out string? problem);
            if (problem != null)
            {
                output.WriteLine(problem);
                return 1;
            }
            foreach (SearchRow row in rows)
            {
                string worst = float.IsNaN(row.worst) ? "" : $"worst {row.worst * 1000f,3:0} ms{(row.worst <= BeatGrid.Tolerance ? " ON THE GRID" : "")}";
                output.WriteLine($"{piece}.{along} = {BeatSearch.Value(row.value),-7} {worst,-22} {(row.run.problem != null ? row.run.problem + " " + string.Join("; ", row.run.complaints.Take(2)) : Heard(row.run))}");
            }
            return 0;
        }

        if (settings)
        {
            RunResult start = LevelRun.Play(new RunRequest(root, level, [], 60f, solution.launch));
            foreach (PieceMove[] setting in LevelProof.Settings(start.pieces).Take(LevelProof.MaxSettings))
            {
                RunResult r = LevelRun.Play(new RunRequest(root, level, setting, 60f, solution.launch) { listenOnly = true, endSeconds = 20f });
                string name = setting.All(m => m.steps == 0) ? "as it starts" : string.Join(", ", setting.Where(m => m.steps != 0));
                string against = string.Join(" ", r.hits.Take(start.beats.Count).Select((h, i) =>
                    h.material != start.beats[i].material ? "x" : $"{(h.time - start.beats[i].time) * 1000f:+0;-0;0}"));
                output.WriteLine($"{name,-28} {Heard(r)}  | against the beats (ms): {against}");
            }
            return 0;
        }

        RunResult run = LevelRun.Play(new RunRequest(root, level, solution.moves, 60f, solution.launch) { listenOnly = true, endSeconds = 20f });
        if (run.problem != null)
        {
            output.WriteLine(run.problem);
            return 1;
        }
        output.WriteLine($"the solution's hits: {Heard(run)}");
        // Where the droplet flew, every half second in the level's own units, for placing pieces.
        Vector2 origin = run.path.Count > 0 ? LevelRoot(source, level) : default;
        output.WriteLine("the droplet's path: " + string.Join(" ", run.path.Where((_, i) => i % 5 == 0)
            .Select((p, i) => $"{i * 0.5f:0.0}s({p.x - origin.x:0.#},{p.y - origin.y:0.#})")));
        var fits = BeatGrid.Fits(run.hits.Select(h => h.time).ToList());
        if (fits.Count == 0) output.WriteLine("no tempo from 70 to 150 bpm holds every hit within 15 ms: move a piece (--piece ID --along x --from A --to B)");
        foreach (var (bpm, g, worst) in fits.Take(12))
            output.WriteLine($"  {bpm.ToString("0.#", CultureInfo.InvariantCulture),5} bpm {(g == 8 ? "eighths" : "sixteenths"),-10} worst {worst * 1000f:0} ms");
        return 0;
    }

    /// <summary>The position of the level's first root object, which the pieces are placed from.</summary>
    private static Vector2 LevelRoot(JsonSceneSource source, int level)
    {
        SceneObjectData? root = source.LoadFile(level).objects.FirstOrDefault(o => o.parent == null);
        return root == null ? default : new Vector2(root.position.x, root.position.y);
    }

    private static string Heard(RunResult r) =>
        r.hits.Count == 0 ? "no hits" : string.Join(", ", r.hits.Select(h => $"{BeatListText.Time(h.time)} {h.material}{(h.note is { } n ? "/" + n[5..] : "")}"));
}

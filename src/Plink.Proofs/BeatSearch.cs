using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plink.Platform;

namespace Plink.Proofs;

/// <summary>One value tried by a search, and what the solution's droplet did with it.</summary>
public sealed record SearchRow(float value, RunResult run, float worst);

/// <summary>
/// The level designer's search for beats on the grid: one piece of a level is moved (along x or
/// y) or turned through a range of values in a scratch copy of the content, and the level's
/// solution is played with each, hearing every hit. Each row tells the hits and how far the
/// worst of them lies from the tune's grid, so the value that puts every hit on a grid line can
/// be written into the level by hand.
/// </summary>
public static class BeatSearch
{
    public static readonly string[] Properties = ["x", "y", "euler"];

    public static List<SearchRow> Run(string contentRoot, int level, string id, string property, float from, float to, float by, out string? problem)
    {
        problem = null;
        var rows = new List<SearchRow>();
        if (Array.IndexOf(Properties, property) < 0)
        {
            problem = $"\"{property}\" is not x, y or euler";
            return rows;
        }
        if (!(by > 0) || to < from)
        {
            problem = "the range must run upward with a positive step";
            return rows;
        }
        JsonSceneSource source;
        SceneFile levelFile;
        try
        {
            source = new JsonSceneSource(contentRoot);
            if (level < 0 || level >= source.Count)
            {
                problem = $"scene {level} is not in the build order (0 to {source.Count - 1})";
                return rows;
            }
            levelFile = source.LoadFile(level);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return rows;
        }
        var problems = new List<string>();
        LevelSolution? solution = LevelSolution.Read(levelFile, problems);
        if (solution == null)
        {
            problem = string.Join("; ", problems);
            return rows;
        }
        string file = source.buildOrder.FullPathOf(level);
        JsonNode root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        JsonObject? target = (root["objects"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(o => (string?)o["id"] == id);
        if (target == null)
        {
            problem = $"no object in {source.PathOf(level)} has the id \"{id}\"";
            return rows;
        }

        string scratch = Scratch(contentRoot);
        try
        {
            string copy = Path.Combine(scratch, source.PathOf(level));
            int count = (int)MathF.Floor((to - from) / by + 1e-4f) + 1;
            for (int k = 0; k < count; k++)
            {
                float value = from + k * by;
                Set(target, property, value);
                File.WriteAllText(copy, root.ToJsonString());
                RunResult run = LevelRun.Play(new RunRequest(scratch, level, solution.moves, 60f, solution.launch) { listenOnly = true, endSeconds = 20f });
                float worst = solution.tune is BeatGrid g && run.hits.Count > 0 ? run.hits.Max(h => MathF.Abs(g.Offset(h.time))) : float.NaN;
                rows.Add(new SearchRow(value, run, worst));
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return rows;
    }

    private static void Set(JsonObject o, string property, float value)
    {
        if (o["transform"] is not JsonObject t) o["transform"] = t = new JsonObject();
        if (property == "euler")
        {
            t["euler"] = value;
            return;
        }
        if (t["position"] is not JsonArray p) t["position"] = p = new JsonArray(0f, 0f);
        int i = property == "x" ? 0 : 1;
        p[i] = value;
    }

    /// <summary>The content copied whole into a scratch folder (links out of the folder are refused by the game).</summary>
    private static string Scratch(string contentRoot)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "plink-search-" + Guid.NewGuid().ToString("N"));
        foreach (string f in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(scratch, Path.GetRelativePath(contentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return scratch;
    }

    public static string Value(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

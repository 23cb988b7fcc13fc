using System.Text.Json;
using Plink.Platform;

namespace Plink.Proofs;

/// <summary>How the droplet is launched in a proof run.</summary>
public enum LaunchKind
{
    /// <summary>The Space key.</summary>
    Space,
    /// <summary>A pointer tap on the launcher.</summary>
    Tap,
}

/// <summary>A piece of the level named by where it stands in the scene: root index, then child indices.</summary>
public readonly record struct PiecePath(int[] indices, string label)
{
    public override string ToString() => label;

    public bool SameAs(PiecePath other) => indices.AsSpan().SequenceEqual(other.indices);
}

/// <summary>One operated piece turned or slid by a number of steps from where the level starts it.</summary>
public readonly record struct PieceMove(PiecePath piece, int steps)
{
    public override string ToString() => $"{piece.label} {(steps >= 0 ? "+" : "")}{steps}";
}

/// <summary>
/// A level file's <c>solution</c> section, which the game never reads:
/// <code>
/// "solution": {
///   "pieces": [ { "ref": "rotor", "steps": -2 } ],  // steps from the starting level: + turns counter-clockwise or slides along +x / +y
///   "launch": "space",                              // or "tap" (a press on the launcher)
///   "expect": "pass",                               // the droplet leaves through the exit and the level is left
///   "tune": { "key": "C", "bpm": 100, "grid": 16 }, // the tune's key and tempo; the beats lie on its eighths (8) or sixteenths (16)
///   "beats": 3                                      // optional: only the first 3 hits are beats; later ones sound but are not judged
/// }
/// </code>
/// Pieces not listed stay as the level starts them.
/// </summary>
public sealed class LevelSolution
{
    private static readonly string[] Keys = ["pieces", "launch", "expect", "tune", "beats"];
    private static readonly string[] TuneKeys = ["key", "bpm", "grid"];
    private static readonly string[] PieceKeys = ["ref", "steps"];
    private static readonly string[] OperatedTypes = ["RotateByAxis", "MoveInTrack"];

    public IReadOnlyList<PieceMove> moves { get; }
    public LaunchKind launch { get; }

    /// <summary>The tune's key, tempo and grid; null when the section has none.</summary>
    public BeatGrid? tune { get; }

    /// <summary>How many of the solution's hits are beats; null for all of them.</summary>
    public int? beats { get; }

    private LevelSolution(IReadOnlyList<PieceMove> moves, LaunchKind launch, BeatGrid? tune, int? beats)
    {
        this.beats = beats;
        this.moves = moves;
        this.launch = launch;
        this.tune = tune;
    }

    /// <summary>Reads the section; null and the reasons when it is missing or wrong.</summary>
    public static LevelSolution? Read(SceneFile file, List<string> problems)
    {
        if (file.solution is not JsonElement s)
        {
            problems.Add("no \"solution\" section: say how to set the pieces and launch (see docs/levels.md)");
            return null;
        }
        if (s.ValueKind != JsonValueKind.Object)
        {
            problems.Add("\"solution\" must be an object with \"pieces\", \"launch\" and \"expect\"");
            return null;
        }
        int before = problems.Count;
        foreach (JsonProperty p in s.EnumerateObject())
            if (Array.IndexOf(Keys, p.Name) < 0)
                problems.Add($"solution: unknown key \"{p.Name}\" (it takes {string.Join(", ", Keys.Select(k => $"\"{k}\""))})");

        var moves = new List<PieceMove>();
        if (s.TryGetProperty("pieces", out JsonElement pieces))
        {
            if (pieces.ValueKind != JsonValueKind.Array) problems.Add("solution: \"pieces\" must be a list of { \"ref\": id, \"steps\": n }");
            else
            {
                int i = 0;
                foreach (JsonElement piece in pieces.EnumerateArray())
                {
                    if (ReadPiece(file, piece, $"solution.pieces[{i}]", problems) is PieceMove m)
                    {
                        if (moves.Any(x => x.piece.SameAs(m.piece))) problems.Add($"solution.pieces[{i}]: \"{m.piece.label}\" is listed twice");
                        else moves.Add(m);
                    }
                    i++;
                }
            }
        }

        var launch = LaunchKind.Space;
        if (s.TryGetProperty("launch", out JsonElement l))
        {
            string? text = l.ValueKind == JsonValueKind.String ? l.GetString() : null;
            if (text == "space") launch = LaunchKind.Space;
            else if (text == "tap") launch = LaunchKind.Tap;
            else problems.Add($"solution: \"launch\" is \"space\" or \"tap\", got {Show(l)}");
        }
        if (s.TryGetProperty("expect", out JsonElement e) && !(e.ValueKind == JsonValueKind.String && e.GetString() == "pass"))
            problems.Add($"solution: \"expect\" is \"pass\" (a solution passes the level), got {Show(e)}");
        BeatGrid? tune = s.TryGetProperty("tune", out JsonElement t) ? ReadTune(t, problems) : null;
        int? beats = null;
        if (s.TryGetProperty("beats", out JsonElement b))
        {
            if (b.ValueKind == JsonValueKind.Number && b.TryGetInt32(out int n) && n >= 2) beats = n;
            else problems.Add($"solution: \"beats\" is how many of the solution's first hits are beats, at least 2, got {Show(b)}");
        }
        return problems.Count == before ? new LevelSolution(moves, launch, tune, beats) : null;
    }

    private static BeatGrid? ReadTune(JsonElement t, List<string> problems)
    {
        const string Shape = "{ \"key\": \"C\", \"bpm\": 100, \"grid\": 16 }";
        if (t.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"solution: \"tune\" must be {Shape}, got {Show(t)}");
            return null;
        }
        int before = problems.Count;
        foreach (JsonProperty p in t.EnumerateObject())
            if (Array.IndexOf(TuneKeys, p.Name) < 0) problems.Add($"solution.tune: unknown key \"{p.Name}\" (it takes \"key\", \"bpm\" and \"grid\")");
        string key = "C";
        if (t.TryGetProperty("key", out JsonElement k))
        {
            if (k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } text) key = text;
            else problems.Add($"solution.tune: \"key\" names the tune's key (\"C\", \"Am\" ...), got {Show(k)}");
        }
        float bpm = 0;
        if (!t.TryGetProperty("bpm", out JsonElement b) || b.ValueKind != JsonValueKind.Number || !b.TryGetSingle(out bpm) || !(bpm >= 30 && bpm <= 300))
            problems.Add($"solution.tune: \"bpm\" must be the tempo in quarter notes a minute, 30 to 300{(b.ValueKind == JsonValueKind.Undefined ? "" : $", got {Show(b)}")}");
        int grid = 0;
        if (!t.TryGetProperty("grid", out JsonElement g) || g.ValueKind != JsonValueKind.Number || !g.TryGetInt32(out grid) || Array.IndexOf(BeatGrid.Grids, grid) < 0)
            problems.Add($"solution.tune: \"grid\" is 8 (eighths) or 16 (sixteenths){(g.ValueKind == JsonValueKind.Undefined ? "" : $", got {Show(g)}")}");
        return problems.Count == before ? new BeatGrid(key, bpm, grid) : null;
    }

    private static PieceMove? ReadPiece(SceneFile file, JsonElement piece, string at, List<string> problems)
    {
        if (piece.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{at}: expected {{ \"ref\": id, \"steps\": n }}, got {Show(piece)}");
            return null;
        }
        foreach (JsonProperty p in piece.EnumerateObject())
            if (Array.IndexOf(PieceKeys, p.Name) < 0) problems.Add($"{at}: unknown key \"{p.Name}\" (it takes \"ref\" and \"steps\")");
        if (!piece.TryGetProperty("ref", out JsonElement r) || r.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{at}: \"ref\" must name the piece's id");
            return null;
        }
        if (!piece.TryGetProperty("steps", out JsonElement st) || st.ValueKind != JsonValueKind.Number || !st.TryGetInt32(out int steps))
        {
            problems.Add($"{at}: \"steps\" must be a whole number (how many steps to turn or slide it)");
            return null;
        }
        string id = r.GetString()!;
        SceneObjectData? o = file.objects.FirstOrDefault(x => x.id == id);
        if (o == null)
        {
            problems.Add($"{at}: no object in this file has the id \"{id}\"");
            return null;
        }
        if (!o.components.Any(c => OperatedTypes.Contains(c.type) || OperatedTypes.Any(t => c.type.EndsWith("." + t, StringComparison.Ordinal))))
        {
            problems.Add($"{at}: \"{id}\" has no RotateByAxis or MoveInTrack; only operated pieces are set by the player");
            return null;
        }
        return new PieceMove(PathOf(file, o), steps);
    }

    private static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();

    /// <summary>Where the loader puts the object: roots and each object's children are in file order.</summary>
    public static PiecePath PathOf(SceneFile file, SceneObjectData o)
    {
        var chain = new List<int>();
        var byId = file.objects.Where(x => x.id != null).GroupBy(x => x.id!).ToDictionary(g => g.Key, g => g.First());
        for (SceneObjectData? cur = o; cur != null;)
        {
            SceneObjectData? parent = cur.parent != null && byId.TryGetValue(cur.parent, out SceneObjectData? p) ? p : null;
            SceneObjectData me = cur;
            int index = file.objects.Where(x => (parent == null ? x.parent == null || !byId.ContainsKey(x.parent) : x.parent == parent.id))
                .TakeWhile(x => !ReferenceEquals(x, me)).Count();
            chain.Insert(0, index);
            cur = parent;
        }
        return new PiecePath(chain.ToArray(), o.id ?? o.name);
    }
}

using System.Text.Json;
using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.Levels;

/// <summary>
/// Levels 7 to 10 proven on the headless host by pointer drags and Space, from the solution
/// section of each level file: the solution passes at 30, 60 and 144 frames a second, the level
/// as it starts fails, and every setting of its pieces ends within 30 s of the launch.
/// </summary>
public sealed class LevelProofTests
{
    /// <summary>An operated piece by its object name, its step range and the solution's steps.</summary>
    internal sealed record Piece(string name, bool turns, int down, int up, int solution);

    internal static List<Piece> PiecesOf(int level)
    {
        string file = Directory.GetFiles(Path.Combine(ContentFolder.Shipped(), "scenes"), $"{level:00}-*.scene.json").Single();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var steps = doc.RootElement.GetProperty("solution").GetProperty("pieces").EnumerateArray()
            .ToDictionary(p => p.GetProperty("ref").GetString()!, p => p.GetProperty("steps").GetInt32());
        var pieces = new List<Piece>();
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("components", out JsonElement comps)) continue;
            foreach (JsonElement c in comps.EnumerateArray())
            {
                string type = c.GetProperty("type").GetString()!;
                if (type is not ("RotateByAxis" or "MoveInTrack")) continue;
                JsonElement f = c.GetProperty("fields");
                int start = f.TryGetProperty("currentLevel", out JsonElement cl) ? cl.GetInt32() : 0;
                string id = o.GetProperty("id").GetString()!;
                pieces.Add(new Piece(o.GetProperty("name").GetString()!, type == "RotateByAxis",
                    f.GetProperty("downLevels").GetInt32() - start, f.GetProperty("upLevels").GetInt32() - start, steps.GetValueOrDefault(id)));
            }
        }
        return pieces;
    }

    internal static Outcome Attempt(int level, IReadOnlyList<(Piece piece, int steps)> settings, float fps = 60f)
    {
        using var run = new LevelRun(level, 1f / fps);
        run.Begin();
        foreach (var (piece, steps) in settings)
        {
            if (steps == 0) continue;
            if (piece.turns) run.Turn(piece.name, steps);
            else run.Slide(piece.name, steps);
        }
        run.Launch();
        Outcome o = run.RunAttempt(30f);
        Assert.Empty(run.game.Complaints);
        return o;
    }

    public static TheoryData<int, float> SolvedAt()
    {
        var data = new TheoryData<int, float>();
        foreach (int level in new[] { 7, 8, 9, 10 })
            foreach (float fps in new[] { 30f, 60f, 144f })
                data.Add(level, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(SolvedAt))]
    public void The_solution_passes_the_level(int level, float fps)
    {
        List<Piece> pieces = PiecesOf(level);
        Outcome o = Attempt(level, pieces.Select(p => (p, p.solution)).ToList(), fps);
        Assert.True(o.passed, $"level {level} at {fps} fps: {(o.ended ? $"failed after {o.seconds:0.00} s" : "never ended")}");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_other_setting_fails_within_30_seconds(int level)
    {
        List<Piece> pieces = PiecesOf(level);
        Assert.NotEmpty(pieces);
        IEnumerable<List<(Piece, int)>> all = [[]];
        foreach (Piece p in pieces)
            all = all.SelectMany(s => Enumerable.Range(p.down, p.up - p.down + 1).Select(k => s.Append((p, k)).ToList())).ToList();
        var wrong = new List<string>();
        foreach (List<(Piece piece, int steps)> setting in all)
        {
            if (setting.All(s => s.steps == s.piece.solution)) continue;
            Outcome o = Attempt(level, setting);
            string label = string.Join(" ", setting.Select(s => $"{s.piece.name} {s.steps:+0;-0;0}"));
            if (o.passed) wrong.Add($"{label}: passed");
            else if (!o.ended) wrong.Add($"{label}: never ended");
        }
        Assert.Empty(wrong);
    }
}

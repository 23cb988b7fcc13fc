/*
 * Reads the scene data of each level that LevelProof lists and checks its sprite names without
 * running the game. The test finds a level's single exit pipe, then compares what each object
 * draws with whether it belongs to that exit. Mismatches and tints from all the levels are
 * gathered first, so one failure reports them together.
 */
using System.Text.Json;
using Plink.Content.Tests.House;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>Every level draws each kind of piece one way, and its exit as nothing else is drawn.</summary>
public sealed class PieceLookTests
{
    private static readonly string[] Untinted = ["pieces/pipe", "pieces/pipe-mouth", "pieces/border", "pieces/axis-pin", "pieces/exit-pipe", "pieces/exit-mouth", "pieces/exit-cap"];
    private static readonly string[] ExitOnly = ["pieces/exit-pipe", "pieces/exit-mouth", "pieces/exit-cap"];

    [Fact]
    public void Exits_wear_the_exit_look_ordinary_pipes_never_do_and_no_level_tints_a_piece_kind()
    {
        var source = new JsonSceneSource(ContentFolder.Shipped());
        var problems = new List<string>();
        foreach (int level in LevelProof.Levels(source))
        {
            SceneFile f = source.LoadFile(level);
            var exits = f.objects.Where(o => o.components.Any(c => c.type == "Pipe" && Field(c, "forPassing") is { ValueKind: JsonValueKind.True })).Select(o => o.id).ToHashSet();
            Assert.Single(exits);
            foreach (SceneObjectData o in f.objects)
            {
                SceneComponentData? r = o.components.FirstOrDefault(c => c.type == "SpriteRenderer");
                if (r == null || Field(r, "sprite") is not { ValueKind: JsonValueKind.Object } sp || !sp.TryGetProperty("sprite", out JsonElement nameEl)) continue;
                string name = nameEl.GetString()!;
                // Only the exit object and its direct children count as the exit; a deeper
                // descendant would not.
                bool ofExit = exits.Contains(o.id) || exits.Contains(o.parent);
                // Caught both ways: the exit drawing "pieces/pipe" gives false != true, another
                // object drawing "pieces/exit-cap" gives true != false. The prefixes let exit
                // parts draw other sprites, such as "pieces/border".
                if (ExitOnly.Contains(name) != ofExit && (name.StartsWith("pieces/exit", StringComparison.Ordinal) || name.StartsWith("pieces/pipe", StringComparison.Ordinal)))
                    problems.Add($"{f.path}: {o.label} draws \"{name}\" ({(ofExit ? "part of the exit" : "not the exit")})");
                // The field's presence is enough to fail, whatever colour it holds.
                if (Untinted.Contains(name) && Field(r, "color") != null)
                    problems.Add($"{f.path}: {o.label} tints \"{name}\"");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// With no such key FirstOrDefault gives a default pair whose Key is null, which the pattern
    /// turns into null.
    /// </summary>
    private static JsonElement? Field(SceneComponentData c, string name) =>
        c.fields.FirstOrDefault(kv => kv.Key == name) is { Key: not null } kv ? kv.Value : null;
}

/*
 * Runs the check command against a temporary content folder and tests its exit code and printed
 * lines. The constructor registers the NoteTag component declared here and writes one good scene
 * that uses it, so the rules can be tried without a game component. Single tests then add a bad
 * scene, ask for paths that do not exist or request a description of the type. The last test
 * leaves the temporary folder aside and checks the located shipped content.
 */
using Plink.Desktop;
using Plink.Platform;

namespace Plink.Content.Tests.Commands;

// Not named like a game component: the check would find two classes of one name.
public sealed class NoteTag : MonoBehaviour
{
    [Header("音符")]
    public int note;
}

public sealed class CheckCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plink-check-" + Guid.NewGuid().ToString("N"));

    public CheckCommandTests()
    {
        ComponentTypes.Register(typeof(NoteTag).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/00-boot.scene.json"] }""");
        File.WriteAllText(Path.Combine(_root, "scenes/00-boot.scene.json"), """
            { "objects": [ { "id": "tag", "name": "BoardTag", "components": [ { "type": "NoteTag", "fields": { "note": 3 } } ] } ] }
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Captures the output and splits it into trimmed, non-empty lines, so comparisons do not
    /// depend on the platform's line ending or on indentation.
    /// </summary>
    private static (int code, string[] lines) Run(string[] files, string? content, string? describe = null)
    {
        var output = new StringWriter();
        int code = CheckCommand.Run(files, content, describe, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void An_unknown_field_fails_the_check_naming_file_object_component_and_field()
    {
        string bad = Path.Combine(_root, "scenes/01-level.scene.json");
        File.WriteAllText(bad, """
            { "objects": [ { "id": "board-tag", "name": "BoardTag", "components": [ { "type": "NoteTag", "fields": { "nots": 3 } } ] } ] }
            """);
        // First the bad file by name, then an empty list, which checks the whole folder. The scene
        // is not listed in build.json, yet the second run must still find it and give the same
        // single line.
        foreach (string[] files in new[] { new[] { bad }, Array.Empty<string>() })
        {
            var (code, lines) = Run(files, _root);
            Assert.Equal(1, code);
            string line = Assert.Single(lines);
            Assert.StartsWith("scenes/01-level.scene.json: object \"board-tag\" (BoardTag), component NoteTag, field \"nots\": unknown field", line);
        }
    }

    [Fact]
    public void Good_content_passes_and_counts_its_files()
    {
        // The folder also holds build.json, but the expected count of 1 covers the scene alone.
        var (code, lines) = Run([], _root);
        Assert.Equal(0, code);
        Assert.Equal(["all 1 files good"], lines);
    }

    [Fact]
    public void A_missing_content_folder_or_file_is_a_message_not_a_crash()
    {
        Assert.Equal(1, Run([], Path.Combine(_root, "nope")).code);
        var (code, lines) = Run([Path.Combine(_root, "scenes/none.scene.json")], _root);
        Assert.Equal(1, code);
        Assert.EndsWith("none.scene.json: file not found", Assert.Single(lines));
    }

    [Fact]
    public void Describe_lists_fields_under_their_headings()
    {
        var (code, lines) = Run([], _root, "NoteTag");
        Assert.Equal(0, code);
        // The text of the field's Header attribute becomes the bracketed heading.
        Assert.Contains("[音符]", lines);
        Assert.Contains("note (int): a whole number", lines);
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        string? shipped = Platform.Content.Locate();
        Assert.NotNull(shipped);
        var (code, lines) = Run([], shipped);
        Assert.True(code == 0, string.Join("\n", lines));
    }
}

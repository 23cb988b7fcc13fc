/*
 * Runs the desktop check command on a tiny content folder and reads its exit code and printed
 * lines. Write fills the folder with one scene and two string tables, then Check runs the command
 * and splits its output. The scene holds two labels with the same text, so the tests can tell
 * faults reported per object from those reported once per key. Write must come before Check, since
 * the constructor makes only the folders and the build list.
 */
using Plink.Desktop;
using Plink.Platform;

namespace Plink.Content.Tests.Texts;

/// <summary>The check that every shipped text fits its box, on a small content folder of its own (measured with the game's fonts).</summary>
public sealed class TextFitCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plink-fit-" + Guid.NewGuid().ToString("N"));

    public TextFitCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "strings"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/00-menu.scene.json"] }""");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Label takes the given size while Other stays at 400 by 60, so a test can widen one box and
    /// keep a narrow twin. A second call overwrites all three files. The text is pasted into the
    /// JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private void Write(string text, string en, string zh, string size = "[400, 60]")
    {
        File.WriteAllText(Path.Combine(_root, "scenes/00-menu.scene.json"), $$"""
            { "objects": [
              { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
              { "id": "label", "name": "Label", "parent": "canvas", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": {{size}} } },
                { "type": "Text", "fields": { "text": "{{text}}", "fontSize": 40 } } ] },
              { "id": "other", "name": "Other", "parent": "canvas", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [400, 60] } },
                { "type": "Text", "fields": { "text": "{{text}}", "fontSize": 40 } } ] } ] }
            """);
        File.WriteAllText(Path.Combine(_root, "strings/en.json"), en);
        File.WriteAllText(Path.Combine(_root, "strings/zh.json"), zh);
    }

    /// <summary>
    /// Captures what the command prints and drops blank lines and surrounding spaces, so assertions
    /// see bare messages whatever the platform's line ending.
    /// </summary>
    private (int code, string[] lines) Check()
    {
        var output = new StringWriter();
        int code = CheckCommand.Run([], _root, null, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Texts_that_fit_in_both_languages_pass()
    {
        Write("@menu.go", """{ "menu.go": "Go on" }""", """{ "menu.go": "出发" }""");
        var (code, lines) = Check();
        Assert.Equal(0, code);
        // The count is 1 although three more JSON files lie in the folder: the string tables and
        // the build list are not counted.
        Assert.Equal("all 1 files good", Assert.Single(lines));
    }

    public static TheoryData<string, string, string, string> TooLong => new()
    {
        // What is too long, in which language, and what the message says about it.
        { """{ "menu.go": "Go on, press the big round button over there and see what happens next" }""", """{ "menu.go": "出发" }""", "in en", "lines" },
        { """{ "menu.go": "Go on" }""", """{ "menu.go": "请按下那边那个又大又圆的按钮，看看接下来会发生什么事情吧" }""", "in zh", "lines" },
        { """{ "menu.go": "Supercalifragilisticexpialidocious" }""", """{ "menu.go": "出发" }""", "in en", "a word wider than its box" },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_text_too_long_for_its_box_fails_the_check_naming_object_key_and_language(string en, string zh, string lang, string says)
    {
        Write("@menu.go", en, zh);
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // Both labels have the same box here, so each gives one line for the language that
        // overflows; the fitting language adds none.
        Assert.Equal(2, lines.Count(l => l.Contains("\"@menu.go\"")));
        string line = lines.First(l => l.Contains("Canvas/Label"));
        Assert.StartsWith("scenes/00-menu.scene.json: object \"Canvas/Label\", component Text: \"@menu.go\" " + lang, line);
        Assert.Contains(says, line);
    }

    [Fact]
    public void A_plain_text_is_measured_once_and_a_wide_box_takes_it()
    {
        // The text has no leading @, so the empty tables cause no missing-key messages.
        Write("Go on, press the big round button over there", "{}", "{}", size: "[1400, 60]");
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // Only the narrow twin overflows, and only once: a plain text has no languages.
        string line = Assert.Single(lines, l => l.StartsWith("scenes/"));
        Assert.StartsWith("scenes/00-menu.scene.json: object \"Canvas/Other\", component Text: \"Go on, press", line);
        // Three lines at 40 units each make 120; a box 60 high has room for one whole line, as 60
        // / 40 is 1.5.
        Assert.EndsWith("in en needs 3 lines (120 units high); its box holds 1 (60)", line);
    }

    [Fact]
    public void A_key_missing_from_a_table_is_named_once_per_language()
    {
        Write("@menu.go", """{ "menu.other": "x" }""", """{ }""");
        var (code, lines) = Check();
        Assert.Equal(1, code);
        // Two labels use the key, yet a single line per language is expected: a missing entry is
        // reported per key and table, not per object.
        Assert.Single(lines, l => l.EndsWith("\"@menu.go\" has no entry in strings/en.json; it shows as written"));
        Assert.Single(lines, l => l.EndsWith("\"@menu.go\" has no entry in strings/zh.json; it shows in English"));
        // With the English entry present only the Chinese gap remains, and "Go" fits both boxes,
        // so exactly one scene line is left. It names Label, the first object to use the key.
        Write("@menu.go", """{ "menu.go": "Go" }""", """{ }""");
        (code, lines) = Check();
        Assert.Equal(1, code);
        Assert.Equal("scenes/00-menu.scene.json: object \"Canvas/Label\", component Text, field \"text\": \"@menu.go\" has no entry in strings/zh.json; it shows in English",
            Assert.Single(lines, l => l.StartsWith("scenes/")));
    }
}

/*
 * Feeds broken scene files, templates and build lists from a temporary content folder to
 * SceneChecker and JsonSceneSource, and pins the text of their refusals. The constructor lays down
 * a small valid folder, the tests overwrite bad.scene.json or build.json in it, and Dispose
 * removes it. SceneChecker hands its findings back as messages in a report, while JsonSceneSource
 * throws SceneDataException for a bad build list or scene. The table rows hold a label, the input
 * and a fragment the refusal must contain.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.SceneData;

/// <summary>Each bad file is refused with one line naming where the problem is and what was expected.</summary>
public sealed class SceneRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees a file that
    /// another one wrote.
    /// </summary>
    private readonly TempContent _content = new();

    public SceneRefusalTests()
    {
        SceneDataSetup.Ensure();
        // An empty build list is valid. The tests about the build order write their own over it.
        _content.Write("build.json", """{ "scenes": [] }""");
        // The one asset that exists. Blob names gain the blobs/ folder and .txt, so "leaf" means
        // this file.
        _content.Write("blobs/leaf.txt", "green");
        // Makes "../secret" in the climbing-out row point at a real file, so that row cannot pass
        // merely because the file is missing.
        _content.Write("secret.txt", "outside blobs/ but inside content/");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Start of a message about a field of the judge object: file, object id, name in brackets,
    /// component. It must stay in step with the id, name and type that WithFields writes and with
    /// the file name the tests use.
    /// </summary>
    private const string J = "bad.scene.json: object \"judge\" (Judge), component Judge, ";

    // A scene with one Judge object whose fields are given, plus a launcher to refer to.
    private static string WithFields(string fields) => $$"""
        { "objects": [
            { "id": "judge", "name": "Judge", "components": [ { "type": "Judge", "fields": { {{fields}} } } ] },
            { "id": "launcher", "name": "Launcher", "components": [ { "type": "Spawner" } ] }
        ] }
        """;

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "malformed JSON", "{ \"objects\": [\n  { \"id\": \"a\"\n    \"name\": \"x\" } ] }", "bad.scene.json: malformed JSON at line 3, column 5:" },
        { "not an object at the top", "[1, 2]", "bad.scene.json: expected an object { \"objects\": [...] } at the top, got a list of 2" },
        { "unknown component type", """{ "objects": [ { "id": "judge", "name": "Judge", "components": [ { "type": "Judgee" } ] } ] }""",
            "bad.scene.json: object \"judge\" (Judge), component Judgee: unknown component type \"Judgee\" (did you mean \"Judge\"?)" },
        { "abstract component type", """{ "objects": [ { "id": "judge", "name": "Judge", "components": [ { "type": "Collider2D" } ] } ] }""",
            "component Collider2D: Collider2D is an abstract base class" },
        { "unknown field", WithFields("\"errorTolerent\": 0.1"), J + "field \"errorTolerent\": unknown field: Judge has no field \"errorTolerent\" that a scene file can set (did you mean \"errorTolerant\"?)" },
        { "private field not marked as designer data", WithFields("\"hiddenState\": 2"), J + "field \"hiddenState\": unknown field" },
        { "text for a whole number", WithFields("\"count\": \"three\""), J + "field \"count\": expected a whole number, got \"three\"" },
        { "fraction for a whole number", WithFields("\"count\": 1.5"), J + "field \"count\": expected a whole number, got 1.5" },
        { "number out of range", WithFields("\"small\": 300"), J + "field \"small\": expected a whole number from 0 to 255, got 300" },
        { "float out of range", WithFields("\"errorTolerant\": 1e300"), J + "field \"errorTolerant\": expected a number from -3.4e38 to 3.4e38" },
        { "unknown enum name", WithFields("\"material\": \"Leef\""), J + "field \"material\": expected one of Leaf, Ring, Branch, got \"Leef\" (did you mean \"Leaf\"?)" },
        { "vector of the wrong length", WithFields("\"size\": [1, 2, 3]"), J + "field \"size\": expected [x, y], got a list of 3" },
        { "colour channel above 1", WithFields("\"tint\": [255, 0, 0]"), J + "field \"tint\": expected a colour" },
        { "wrong value inside a list of values", WithFields("\"rhythmIntervalList\": [ { \"time\": 0 }, { \"time\": \"soon\" } ]"),
            J + "field \"rhythmIntervalList[1].time\": expected a number, got \"soon\"" },
        { "unknown field inside a value", WithFields("\"rhythmIntervalList\": [ { \"tiem\": 0 } ]"), J + "field \"rhythmIntervalList[0].tiem\": unknown field" },
        { "plain value for a reference", WithFields("\"launcher\": \"launcher\""), J + "field \"launcher\": expected an object reference {\"ref\": \"id\"}" },
        { "reference to an unknown id", WithFields("\"spawner\": { \"ref\": \"lancher\", \"component\": \"Spawner\" }"),
            J + "field \"spawner\": reference to nothing: no object in this file has the id \"lancher\" (did you mean \"launcher\"?)" },
        { "reference to a component the object lacks", WithFields("\"spawner\": { \"ref\": \"judge\" }"),
            J + "field \"spawner\": reference to nothing: object \"judge\" has no Spawner component (it has Transform, Judge)" },
        { "reference to the wrong kind of component", WithFields("\"spawner\": { \"ref\": \"judge\", \"component\": \"Judge\" }"),
            J + "field \"spawner\": expected a reference to a Spawner" },
        { "asset path climbing out", WithFields("\"blob\": { \"blob\": \"../secret\" }"), J + "field \"blob\": \"../secret\" climbs out with \"..\"" },
        { "absolute asset path", WithFields("\"blob\": { \"blob\": \"/etc/passwd\" }"), J + "field \"blob\": \"/etc/passwd\" is an absolute path" },
        { "missing asset file", WithFields("\"blob\": { \"blob\": \"pieces/leaf\" }"), J + "field \"blob\": missing asset file: no blobs/pieces/leaf.txt in the content folder" },
        { "unknown asset kind", WithFields("\"blob\": { \"blb\": \"leaf\" }"), J + "field \"blob\": \"blb\" is not a known asset kind" },
        { "missing template", WithFields("\"dropletTemplate\": { \"template\": \"droplet\" }"),
            J + "field \"dropletTemplate\": template \"droplet\" cannot be used: templates/droplet.template.json: no such template file" },
        { "converter refuses", WithFields("\"ramp\": [1, 2, 3]"), J + "field \"ramp\": expected a ramp [from, to], got a list of 3" },
        { "field set twice", WithFields("\"count\": 1, \"count\": 2"), J + "field \"count\": the field is set twice" },
        { "duplicate ids", """{ "objects": [ { "id": "a", "name": "A" }, { "id": "a", "name": "B" } ] }""",
            "bad.scene.json: object \"a\" (B): duplicate id \"a\" (objects[0] has it already)" },
        { "unknown parent", """{ "objects": [ { "id": "a", "parent": "nowhere" } ] }""", "bad.scene.json: object \"a\" (a): unknown parent \"nowhere\"" },
        { "parents in a cycle", """{ "objects": [ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a" } ] }""",
            "bad.scene.json: object \"a\" (a): the parents make a cycle: \"a\" -> \"b\" -> \"a\"" },
        { "misspelt object key", """{ "objects": [ { "id": "a", "nmae": "A" } ] }""", "bad.scene.json: object \"a\" (a): unknown key \"nmae\" (did you mean \"name\"?)" },
        { "object without id named by index", """{ "objects": [ { "name": "A" }, { "name": "B", "active": "yes" } ] }""",
            "bad.scene.json: objects[1] (B): \"active\" must be true or false, got \"yes\"" },
        { "an entry of objects that is not an object", """{ "objects": [ 7, { "id": "a", "parent": "b" }, { "id": "b" } ] }""",
            "bad.scene.json: objects[0]: expected an object, got 7" },
        { "a typo in a long file cuts its quote", WithFields("\"count\": tru" + new string(' ', 30000) + "e"), "bad.scene.json: malformed JSON at line 2, column" },
        { "a pasted paragraph as a type name", $$"""{ "objects": [ { "id": "a", "components": [ { "type": "{{new string('J', 20000)}}" } ] } ] }""",
            "bad.scene.json: object \"a\" (a), component JJJJ" },
        { "bad transform", """{ "objects": [ { "id": "a", "transform": { "position": [1] } } ] }""",
            "bad.scene.json: object \"a\" (a): transform \"position\": expected [x, y] or [x, y, z], got a list of 1" },
    };

    /// <summary>
    /// The first argument only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_message_naming_the_place(string _, string text, string expected)
    {
        // The file is not listed in build.json. CheckFiles takes the paths to check directly.
        _content.Write("bad.scene.json", text);
        SceneCheckReport report = new SceneChecker(_content.root).CheckFiles([Path.Combine(_content.root, "bad.scene.json")]);
        Assert.False(report.ok);
        // One matching message is enough here, since one mistake may lead to further messages.
        Assert.Contains(report.messages, m => m.Contains(expected, StringComparison.Ordinal));
        // The limit applies to all messages, not just the expected one. Input quoted back must
        // therefore be cut: the 20,000-letter type name has to fit in 600 characters with its file
        // and object.
        Assert.All(report.messages, m => Assert.InRange(m.Length, 1, 600));
        // Fails the case if this phrase turns up in a message, even when the expected text is
        // there too.
        Assert.DoesNotContain(report.messages, m => m.Contains("please report", StringComparison.Ordinal));
    }

    /// <summary>
    /// The input is built from raw bytes because a C# string written as UTF-8 could not hold these
    /// broken sequences. Columns count from 1 on the line of the bad byte: in the second row six
    /// characters, { "obj, come before 0xB9, which gives column 7. In the last row 0xE4 0xB8 opens
    /// a three-byte character, but a quote stands where the third byte belongs.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBytes => new()
    {
        // Saved in a Chinese Windows encoding: 中 is D6 D0 there.
        { "a name in GBK", [.. "{ \"objects\": [\n  { \"id\": \"a\", \"name\": \""u8, 0xD6, 0xD0, .. "\" } ] }"u8], "bad.scene.json: the file is not UTF-8 text: byte 0xD6 at line 2, column 25" },
        { "a key with a stray byte", [.. "{ \"obj"u8, 0xB9, .. "ects\": [] }"u8], "bad.scene.json: the file is not UTF-8 text: byte 0xB9 at line 1, column 7" },
        { "a cut-off character", [.. "{ \"objects\": [ { \"id\": \"a"u8, 0xE4, 0xB8, .. "\" } ] }"u8], "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Text_that_is_not_utf8_is_refused_with_its_line_and_column(string _, byte[] bytes, string expected)
    {
        // Written as bytes, since TempContent.Write would encode a string as valid UTF-8.
        File.WriteAllBytes(Path.Combine(_content.root, "bad.scene.json"), bytes);
        SceneCheckReport report = new SceneChecker(_content.root).CheckFiles([Path.Combine(_content.root, "bad.scene.json")]);
        // Exactly one message is allowed: bad encoding must not bring a second complaint about the
        // JSON.
        Assert.Contains(expected, Assert.Single(report.messages));

        // The build list gets the same check. Fifteen characters, up to and including the a, come
        // before 0xFF, so it is reported at column 16.
        File.WriteAllBytes(Path.Combine(_content.root, "build.json"), [.. "{ \"scenes\": [\"a"u8, 0xFF, .. ".scene.json\"] }"u8]);
        // The constructor itself reads build.json, so the refusal comes before a scene is asked
        // for.
        var e = Assert.Throws<SceneDataException>(() => new JsonSceneSource(_content.root));
        Assert.StartsWith("build.json: the file is not UTF-8 text: byte 0xFF at line 1, column 16", e.Message);
    }

    [Fact]
    public void Links_inside_the_content_folder_may_not_lead_out_of_it()
    {
        // A folder beside the content folder, with a unique name so that parallel or repeated runs
        // do not collide.
        string outside = Path.Combine(Path.GetTempPath(), "plink-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "leaf.txt"), "a secret");
            File.WriteAllText(Path.Combine(outside, "x.template.json"), """{ "objects": [ { "id": "r" } ] }""");
            Directory.CreateDirectory(Path.Combine(_content.root, "templates"));
            // Three ways out: a linked file, a linked folder with an ordinary file beneath it, and
            // a linked template. The targets all exist, so a refusal cannot be put down to a
            // missing file.
            File.CreateSymbolicLink(Path.Combine(_content.root, "blobs", "out.txt"), Path.Combine(outside, "leaf.txt"));
            Directory.CreateSymbolicLink(Path.Combine(_content.root, "blobs", "far"), outside);
            File.CreateSymbolicLink(Path.Combine(_content.root, "templates", "x.template.json"), Path.Combine(outside, "x.template.json"));
            // A link that stays inside is fine.
            File.CreateSymbolicLink(Path.Combine(_content.root, "blobs", "same.txt"), Path.Combine(_content.root, "blobs", "leaf.txt"));

            // "blobs/far/leaf.txt" is the case that needs the parent folders checked too: its last
            // part is a plain file, and only the folder above it is a link.
            foreach (string path in new[] { "blobs/out.txt", "blobs/far/leaf.txt", "blobs/far", "templates/x.template.json" })
            {
                // A refusal is a null result, with the reason in the out parameter.
                Assert.Null(Content.TryResolve(path, out string? why, _content.root));
                Assert.Contains("leads outside the content folder through a symbolic link", why);
            }
            Assert.NotNull(Content.TryResolve("blobs/same.txt", out _, _content.root));
            // A path with no file behind it still resolves, so a non-null result does not mean
            // that the file exists.
            Assert.NotNull(Content.TryResolve("blobs/not-there-yet.txt", out _, _content.root));

            // The same links reached through scene fields, one blob and one template, to show that
            // loading assets goes through the check as well. Each field gives one message.
            _content.Write("bad.scene.json", WithFields("\"blob\": { \"blob\": \"out\" }, \"dropletTemplate\": { \"template\": \"x\" }"));
            SceneCheckReport report = new SceneChecker(_content.root).CheckFiles([Path.Combine(_content.root, "bad.scene.json")]);
            Assert.Equal(2, report.messages.Count);
            Assert.All(report.messages, m => Assert.Contains("through a symbolic link", m));
            // Now the link is a folder in the middle of the asset path instead of the file itself.
            _content.Write("bad.scene.json", WithFields("\"blob\": { \"blob\": \"far/leaf\" }"));
            Assert.Contains("through a symbolic link", Assert.Single(new SceneChecker(_content.root).CheckFiles([Path.Combine(_content.root, "bad.scene.json")]).messages));
        }
        finally
        {
            // Runs before Dispose, so the links in the content folder point at nothing by the time
            // that folder is deleted.
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void A_check_reports_every_problem_of_a_file_at_once()
    {
        // Three faults that do not depend on each other: text for a whole number, an unknown field
        // and a reference to a missing id. Stopping at the first would give one message instead of
        // three.
        _content.Write("bad.scene.json", WithFields("\"count\": \"x\", \"nope\": 1, \"spawner\": { \"ref\": \"ghost\" }"));
        SceneCheckReport report = new SceneChecker(_content.root).CheckFiles([Path.Combine(_content.root, "bad.scene.json")]);
        Assert.Equal(3, report.messages.Count);
        // StartsWith also shows that the file is named relative to the content folder, although
        // CheckFiles was given its full path.
        Assert.All(report.messages, m => Assert.StartsWith(J, m));
    }

    [Fact]
    public void Loading_throws_one_exception_holding_every_problem()
    {
        _content.Write("build.json", """{ "scenes": ["bad.scene.json"] }""");
        _content.Write("bad.scene.json", WithFields("\"count\": \"x\", \"nope\": 1"));
        // Succeeds although the listed scene is bad: the scene's fields are only judged in Build.
        var source = new JsonSceneSource(_content.root);
        var e = Assert.Throws<SceneDataException>(() => source.Build(0, new Scene(0, "bad", "bad.scene.json")));
        Assert.Equal(2, e.problems.Count);
        // The message is the list of problems, one to a line, so a log of the exception alone
        // shows them all.
        Assert.Equal(string.Join(Environment.NewLine, e.problems), e.Message);
    }

    /// <summary>
    /// The rows are a path that climbs out, an entry that is not text, and a misspelt "scenes" key.
    /// Entries are numbered from 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["../outside.scene.json"] }""", "build.json: scene 0: \"../outside.scene.json\" climbs out")]
    [InlineData("""{ "scenes": [3] }""", "build.json: scene 0: expected the scene's file path, got 3")]
    [InlineData("""{ "scene": [] }""", "build.json: expected { \"scenes\": [")]
    public void A_bad_build_order_is_refused_at_start(string text, string expected)
    {
        _content.Write("build.json", text);
        // Building the source is what throws. Build is not called.
        var e = Assert.Throws<SceneDataException>(() => new JsonSceneSource(_content.root));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void The_whole_content_check_covers_build_entries_scenes_and_templates()
    {
        // One good entry, one whose file is missing, and one that spells the first file
        // differently. The last is only found to be a duplicate if "./" is resolved before paths
        // are compared.
        _content.Write("build.json", """{ "scenes": ["scenes/a.scene.json", "scenes/missing.scene.json", "scenes/./a.scene.json"] }""");
        _content.Write("scenes/a.scene.json", """{ "objects": [ { "id": "a", "components": [ { "type": "Spawner", "fields": { "template": 1 } } ] } ] }""");
        // Not in the build list, yet it must be checked too, because CheckAll also looks through
        // the folder.
        _content.Write("scenes/wip.scene.json", """{ "objects": [ { "id": "w", "tag": "" } ] }""");
        // Two objects without a parent make two roots, and a template may have only one.
        _content.Write("templates/drop.template.json", """{ "objects": [ { "id": "r" }, { "id": "second" } ] }""");

        SceneCheckReport report = new SceneChecker(_content.root).CheckAll();

        // Lists files that were found, each once: the missing entry is absent and the "./"
        // spelling adds no second line.
        Assert.Equal(["scenes/a.scene.json", "scenes/wip.scene.json", "templates/drop.template.json"], report.files.Select(f => f.path));
        Assert.Equal(0, report.files[0].buildIndex);
        // Assert.Collection demands exactly five messages in this order: the problems inside files
        // first, in the order of report.files, then those of the build list by entry number.
        Assert.Collection(report.messages,
            m => Assert.StartsWith("scenes/a.scene.json: object \"a\" (a), component Spawner, field \"template\": unknown field", m),
            m => Assert.StartsWith("scenes/wip.scene.json: object \"w\" (w): \"tag\" must be a non-empty text", m),
            m => Assert.StartsWith("templates/drop.template.json: object \"second\" (second): a template has one root object", m),
            m => Assert.Equal("build.json: scene 1: no such file \"scenes/missing.scene.json\" in the content folder", m),
            m => Assert.Equal("build.json: scene 2: \"scenes/./a.scene.json\" is scene 0 already; each file has one number", m));
    }
}

/*
 * Writes a damaged build.json into a temporary folder and runs four commands on it, each wrapped
 * as a delegate that takes only the output writer. Each command must return 1 and print text that
 * names the file but shows no trace of an exception.
 */
using Plink.Desktop;

namespace Plink.Content.Tests.Commands;

/// <summary>The designer's verbs meet a build order that is not UTF-8 text, or not a build order, with lines naming build.json and exit 1.</summary>
public sealed class BrokenBuildOrderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plink-build-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// 0xB9 is a UTF-8 continuation byte with no lead byte before it, so the first row is invalid
    /// as text; the other three decode but fail as JSON or by their shape.
    /// </summary>
    public static TheoryData<string, byte[]> BuildOrders => new()
    {
        { "not UTF-8", [.. "{ \"scenes\": [ \"scenes/00-b"u8, 0xB9, .. "oot.scene.json\" ] }"u8] },
        { "cut short", "{ \"scenes\": [ \"scenes/00-boot.scene.json\""u8.ToArray() },
        { "a list", "[ \"scenes/00-boot.scene.json\" ]"u8.ToArray() },
        { "a number for a scene", "{ \"scenes\": [ 5 ] }"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BuildOrders))]
    public void Check_verify_record_beats_and_beat_search_refuse_it_in_plain_lines(string what, byte[] build)
    {
        File.WriteAllBytes(Path.Combine(_root, "build.json"), build);
        Func<TextWriter, int>[] verbs =
        [
            o => CheckCommand.Run([], _root, null, o),
            o => VerifyCommand.Run([], _root, o),
            o => RecordBeatsCommand.Run(5, _root, true, o),
            o => BeatSearchCommand.Run(5, _root, null, "y", 0f, 1f, 0.5f, false, o),
        ];
        foreach (Func<TextWriter, int> verb in verbs)
        {
            var output = new StringWriter();
            Assert.Equal(1, verb(output));
            string text = output.ToString();
            Assert.Contains("build.json", text);
            // Stack trace lines start with three spaces and "at".
            Assert.DoesNotContain("   at ", text);
            Assert.DoesNotContain("please report", text);
            Assert.DoesNotContain("Exception", text);
        }
    }
}

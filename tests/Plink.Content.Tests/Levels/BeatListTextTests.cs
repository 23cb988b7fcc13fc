/*
 * Checks that BeatListText.Replace swaps the value of the one rhythmIntervalList field in a
 * scene's text and keeps the rest, comments included, as it was. When it cannot find exactly one
 * such list it returns null and gives the reason through the out parameter.
 */
using Plink.Game;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

public sealed class BeatListTextTests
{
    /// <summary>
    /// The written entries carry only time and material, and 1.2345 comes out as 1.235, rounded to
    /// three decimals.
    /// </summary>
    private static readonly Hit[] Beats = [new(0f, RhythmPoint.pointType.Branch, null), new(1.2345f, RhythmPoint.pointType.Ring, null)];

    [Fact]
    public void Only_the_lists_value_changes_and_the_beats_sit_under_the_fields_indentation()
    {
        // The input is full of traps: the field's name in a comment, and closing brackets inside a
        // comment and a string, which must not end the list early.
        string text = """
            {
              // the "rhythmIntervalList" named in a comment is not the field
              "objects": [ { "components": [ { "type": "RhythmJudgment", "fields": {
                  "rhythmIntervalList": [ { "time": 0, /* ] */ "materialType": "Leaf", "rightSFXName": "a]b" } ],
                  "errorTolerant": 0.1 } } ] } ]
            }
            """;
        string? result = BeatListText.Replace(text, Beats, out string? problem);
        Assert.Null(problem);
        Assert.Equal("""
            {
              // the "rhythmIntervalList" named in a comment is not the field
              "objects": [ { "components": [ { "type": "RhythmJudgment", "fields": {
                  "rhythmIntervalList": [
                    { "time": 0, "materialType": "Branch" },
                    { "time": 1.235, "materialType": "Ring" }
                  ],
                  "errorTolerant": 0.1 } } ] } ]
            }
            """, result);
    }

    /// <summary>
    /// The cases are no field, two fields, a number as value, and a list that is never closed.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [] }""", "no \"rhythmIntervalList\" field")]
    [InlineData("""{ "a": { "rhythmIntervalList": [] }, "b": { "rhythmIntervalList": [] } }""", "2 \"rhythmIntervalList\" fields")]
    [InlineData("""{ "rhythmIntervalList": 3 }""", "is not a list")]
    [InlineData("""{ "rhythmIntervalList": [ { "time": 0 } """, "is not a list")]
    public void A_file_it_cannot_write_into_is_left_alone_with_the_reason(string text, string expected)
    {
        Assert.Null(BeatListText.Replace(text, Beats, out string? problem));
        Assert.Contains(expected, problem);
    }
}

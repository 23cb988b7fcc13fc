using Plink.Content.Tests.House;
using Plink.Desktop;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>The proofs plink verify runs: every shipped level, and the faults they must catch.</summary>
public sealed class LevelProofTests
{
    private const string Turn = "05-level-turn.scene.json";
    private const string Slide = "06-level-slide.scene.json";

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        foreach (int level in LevelProof.Levels(new JsonSceneSource(ContentFolder.Shipped()))) data.Add(level);
        return data;
    }

    [Fact]
    public void The_build_order_ships_the_six_levels_of_the_first_group()
    {
        Assert.Equal([5, 6, 7, 8, 9, 10], LevelProof.Levels(new JsonSceneSource(ContentFolder.Shipped())));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_is_proven(int level)
    {
        LevelVerdict v = LevelProof.Verify(ContentFolder.Shipped(), level);
        Assert.True(v.ok, v.Line);
        Assert.Contains("passes at 30, 60, 144 fps", v.summary);
    }

    [Fact]
    public void Verify_prints_a_line_per_level_and_the_count_and_exits_nonzero_on_a_failure()
    {
        using var copy = new ContentCopy();
        copy.Edit(Slide, "\"steps\": 2", "\"steps\": 1");
        var output = new StringWriter();
        int code = VerifyCommand.Run([], copy.root, output);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Equal(7, lines.Length);
        Assert.StartsWith("scenes/05-level-turn.scene.json (scene 5): passed:", lines[0]);
        Assert.StartsWith("scenes/06-level-slide.scene.json (scene 6): FAILED:", lines[1]);
        Assert.Contains("the solution at 30 fps failed", lines[1]);
        Assert.StartsWith("scenes/10-level-purify.scene.json (scene 10): passed:", lines[5]);
        Assert.Equal("5 passed, 1 failed", lines[6]);
    }

    public static TheoryData<string, string, string> Faults() => new()
    {
        // A solution that does not pass.
        { "\"steps\": -2", "\"steps\": -3", "the solution at 60 fps failed" },
        // Beats the path does not keep.
        { "{ \"time\": 2.017, \"materialType\": \"Leaf\" }", "{ \"time\": 2.4, \"materialType\": \"Leaf\" }", "the solution at 144 fps failed" },
        // A level that passes as it starts.
        { "\"transform\": { \"position\": [-20, -3], \"euler\": 15 }", "\"transform\": { \"position\": [-20, -3], \"euler\": -15 }", "the unsolved level passed" },
        { "\"steps\": -2", "\"steps\": -5", "-5 steps is outside its range (-3 to 1 from where it starts)" },
        { "{ \"ref\": \"rotor\", \"steps\": -2 }", "{ \"ref\": \"jump-1\", \"steps\": -2 }", "\"jump-1\" has no RotateByAxis or MoveInTrack" },
        { "\"launch\": \"space\"", "\"launch\": \"click\"", "\"launch\" is \"space\" or \"tap\", got \"click\"" },
        { "\"expect\": \"pass\"", "\"expect\": \"pass\", \"expct\": 1", "solution: unknown key \"expct\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Verify_names_what_is_wrong_with_a_level(string from, string to, string expected)
    {
        using var copy = new ContentCopy();
        copy.Edit(Turn, from, to);
        LevelVerdict v = LevelProof.Verify(copy.root, 5);
        Assert.False(v.ok);
        Assert.Contains(expected, v.Line);
    }

    [Fact]
    public void A_level_without_a_solution_section_is_refused_with_the_reason()
    {
        using var copy = new ContentCopy();
        string text = copy.Read(Turn);
        int at = text.LastIndexOf("\"solution\"", StringComparison.Ordinal);
        int comma = text.LastIndexOf(',', at);
        File.WriteAllText(copy.PathOf(Turn), text[..comma] + "\n}\n");
        LevelVerdict v = LevelProof.Verify(copy.root, 5);
        Assert.Contains("no \"solution\" section", v.Line);
    }

    [Fact]
    public void A_run_that_outlasts_its_time_is_reported_as_not_ended_with_the_droplet_in_flight()
    {
        RunResult r = LevelRun.Play(new RunRequest(ContentFolder.Shipped(), 5, [], 60f, LaunchKind.Tap) { endSeconds = 0.5f });
        Assert.Null(r.problem);
        Assert.Equal(RunEnd.NoEnd, r.end);
        Assert.Contains("the droplet is at", r.Where());
        Assert.Single(r.pieces);
        Assert.Equal((-3, 1), (r.pieces[0].lowest, r.pieces[0].highest));
    }

    [Fact]
    public void Record_beats_writes_the_solutions_hits_into_the_beat_list_and_leaves_the_rest_of_the_file()
    {
        using var copy = new ContentCopy();
        string shipped = copy.Read(Slide);
        int start = shipped.IndexOf("\"rhythmIntervalList\": [", StringComparison.Ordinal) + "\"rhythmIntervalList\": ".Length;
        int end = shipped.IndexOf(']', start) + 1;
        File.WriteAllText(copy.PathOf(Slide), shipped[..start] + "[ { \"time\": 0, \"materialType\": \"Ring\" } ]" + shipped[end..]);

        var output = new StringWriter();
        Assert.Equal(0, RecordBeatsCommand.Run(6, copy.root, dryRun: false, output));
        Assert.Equal(shipped, copy.Read(Slide));
        Assert.Contains("recorded 3 beats: 0 Branch, 1.833 Leaf, 3.717 Unknown", output.ToString());
        Assert.Contains("--tune content/sounds/tunes/level-6.wav --key C --beats 0,1.833,3.717 --notes 2,3,5", output.ToString());
    }
}

/*
 * Checks the level proofs, the verify and record-beats commands, the beat grid and the beat search
 * against the shipped scenes. Tests that change a scene work in a ContentCopy, a temporary folder
 * of their own, and the others read the shipped folder directly. The faults are made by replacing
 * exact pieces of scene text, and ContentCopy.Edit fails when a piece is missing, so rewording a
 * shipped scene can break these tests without any fault in the proofs.
 */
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

    /// <summary>
    /// The levels come from the build order, so one added there is proven without touching this
    /// class; only the fixed list in the next test has to follow.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        foreach (int level in LevelProof.Levels(new JsonSceneSource(ContentFolder.Shipped()))) data.Add(level);
        return data;
    }

    [Fact]
    public void The_build_order_ships_the_eight_levels_of_the_first_group()
    {
        Assert.Equal([5, 6, 7, 8, 9, 10, 11, 12], LevelProof.Levels(new JsonSceneSource(ContentFolder.Shipped())));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_is_proven(int level)
    {
        LevelVerdict v = LevelProof.Verify(ContentFolder.Shipped(), level);
        // The verdict's line is the failure message, so a failing level reports its reason in the
        // test output.
        Assert.True(v.ok, v.Line);
        Assert.Contains("passes at 30, 60, 144 fps", v.summary);
    }

    // Two levels are enough for the command's lines, count and exit code; every level is already
    // proven once above, and proving them all again here would double the suite's longest part.
    [Fact]
    public void Verify_prints_a_line_per_level_and_the_count_and_exits_nonzero_on_a_failure()
    {
        using var copy = new ContentCopy();
        // Only level 6 is broken, one step short of its solution, so a single run shows both a
        // passing and a failing line.
        copy.Edit(Slide, "\"steps\": 2", "\"steps\": 1");
        var output = new StringWriter();
        int code = VerifyCommand.Run([5, 6], copy.root, output);
        // Dropping empty entries removes the piece after the last newline, leaving two level lines
        // and the count.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("scenes/05-level-turn.scene.json (scene 5): passed:", lines[0]);
        Assert.StartsWith("scenes/06-level-slide.scene.json (scene 6): FAILED:", lines[1]);
        Assert.Contains("the solution at 30 fps failed", lines[1]);
        Assert.Equal("1 passed, 1 failed", lines[2]);
    }

    /// <summary>
    /// Each row holds the text to find in level 5's scene, its replacement and a part of the
    /// expected verdict. Steps of -3 are within the range of -3 to 1, so they are played and fail,
    /// while -5 is refused for its range. At 90 bpm a sixteenth lasts 60 / 90 / 4 = 0.1667 s; beat
    /// 2 at 2.017 s lies nearest step 12, at 2.000 s, and so is 17 ms off, past the 15 ms allowed.
    /// </summary>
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
        { "\"bpm\": 96.5, \"grid\": 16", "\"bpm\": 96.5, \"grid\": 12", "\"grid\" is 8 (eighths) or 16 (sixteenths), got 12" },
        { "\"tune\": { \"key\": \"C\", \"bpm\": 96.5, \"grid\": 16 }", "\"beats\": 1", "\"beats\" is how many of the solution's first hits are beats, at least 2, got 1" },
        // No tune: the beats have no pulse to keep.
        { ",\n    \"tune\": { \"key\": \"C\", \"bpm\": 96.5, \"grid\": 16 }", "", "no \"tune\": give the tune's key and tempo" },
        // A tempo whose grid the recorded beats miss.
        { "\"bpm\": 96.5", "\"bpm\": 90", "beat 2 (2.017 s) is 17 ms off the grid of 90 bpm, sixteenths, key C (15 ms allowed)" },
        // So lenient a judgment that every path through the pieces is on the beat: the ear never decides.
        { "\"errorTolerant\": 0.1,", "\"errorTolerant\": 5,", "no setting is \"right path, off the beat\"" },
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
        // Cuts from the comma before the last "solution" to the end and closes the object again,
        // which leaves valid text only while that section is the last in the file.
        int at = text.LastIndexOf("\"solution\"", StringComparison.Ordinal);
        int comma = text.LastIndexOf(',', at);
        File.WriteAllText(copy.PathOf(Turn), text[..comma] + "\n}\n");
        LevelVerdict v = LevelProof.Verify(copy.root, 5);
        Assert.Contains("no \"solution\" section", v.Line);
    }

    [Fact]
    public void A_run_that_outlasts_its_time_is_reported_as_not_ended_with_the_droplet_in_flight()
    {
        // No moves are given, and half a second is too short for the attempt to end. Running out
        // of time counts as an end of its own, so problem stays null.
        RunResult r = LevelRun.Play(new RunRequest(ContentFolder.Shipped(), 5, [], 60f, LaunchKind.Tap) { endSeconds = 0.5f });
        Assert.Null(r.problem);
        Assert.Equal(RunEnd.NoEnd, r.end);
        Assert.Contains("the droplet is at", r.Where());
        Assert.Single(r.pieces);
        // The same range, -3 to 1, that the fault with -5 steps is told about.
        Assert.Equal((-3, 1), (r.pieces[0].lowest, r.pieces[0].highest));
    }

    /// <summary>Level 6 records all its hits; level 9 only its first three ("beats": 3), the seesaw it breaks after them not.</summary>
    [Theory]
    [InlineData("06-level-slide.scene.json", 6, "recorded 3 beats: 0 Branch, 1.833 Leaf, 3.667 Unknown", "--key C --tempo 98 --beats 0,1.833,3.667 --notes 2,3,5")]
    [InlineData("09-level-break.scene.json", 9, "recorded 3 beats: 0 Seesaw, 1.467 Branch, 2.133 Ring", "--key C --tempo 112.5 --beats 0,1.467,2.133 --notes 6,1,3")]
    public void Record_beats_writes_the_solutions_hits_into_the_beat_list_and_leaves_the_rest_of_the_file(string scene, int level, string recorded, string tune)
    {
        using var copy = new ContentCopy();
        string shipped = copy.Read(scene);
        // Finds the list by its name, then takes the first opening bracket and the first closing
        // one after it. That works while no entry contains a bracket.
        int start = shipped.IndexOf("\"rhythmIntervalList\":", StringComparison.Ordinal) + "\"rhythmIntervalList\":".Length;
        start = shipped.IndexOf('[', start);
        int end = shipped.IndexOf(']', start) + 1;
        // One false beat replaces the list, so the final comparison with the shipped text holds
        // only if the command writes the recorded beats back in the very same form.
        File.WriteAllText(copy.PathOf(scene), shipped[..start] + "[ { \"time\": 0, \"materialType\": \"Ring\" } ]" + shipped[end..]);

        var output = new StringWriter();
        Assert.Equal(0, RecordBeatsCommand.Run(level, copy.root, dryRun: false, output));
        string text = output.ToString();
        Assert.Contains(recorded, text);
        Assert.Contains(tune, text);
        Assert.Contains("every beat is on the grid", text);
        Assert.Equal(shipped, copy.Read(scene));
    }

    [Fact]
    public void Record_beats_marks_each_beat_off_the_grid_of_the_levels_tempo()
    {
        using var copy = new ContentCopy();
        copy.Edit(Slide, "\"bpm\": 98, \"grid\": 8", "\"bpm\": 100, \"grid\": 16");
        var output = new StringWriter();
        // Beats off the grid are reported but are no failure: the exit code is still 0.
        Assert.Equal(0, RecordBeatsCommand.Run(6, copy.root, dryRun: true, output));
        string[] lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.Contains("beat 1:") && !l.Contains("OFF THE GRID"));
        // At 100 bpm a sixteenth lasts 0.15 s. Beat 2 at 1.833 s is 33 ms after step 12 (1.8 s),
        // and beat 3 at 3.667 s is 67 ms after step 24 (3.6 s). Beat 1 at 0 is on any grid.
        Assert.Contains(lines, l => l.Contains("beat 2:") && l.Contains("+33 ms") && l.Contains("OFF THE GRID"));
        Assert.Contains(lines, l => l.Contains("beat 3:") && l.Contains("+67 ms") && l.Contains("OFF THE GRID"));
        Assert.Contains("off the grid: move or tune the pieces (plink beat-search), or choose another tempo", output.ToString());
    }

    /// <summary>
    /// A sixteenth at 120 bpm lasts 0.125 s, and the count starts from 1.1.1 at the nearest step.
    /// 2.133 s is 8 ms past step 17, one bar of 16 and one step more, so 2.1.2. 2.2 s is nearest
    /// step 18 at 2.25 s, 50 ms early and off the grid. 7.25 s is step 58: three bars, two quarters
    /// and two steps, so 4.3.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, "1.1.1")]
    [InlineData(2.133f, 0.008f, true, "2.1.2")]
    [InlineData(2.2f, -0.05f, false, "2.1.3")]
    [InlineData(7.25f, 0f, true, "4.3.3")]
    public void The_grid_at_120_bpm_in_sixteenths_counts_bars_quarters_and_steps(float time, float offset, bool on, string count)
    {
        var grid = new BeatGrid("Am", 120, 16);
        Assert.Equal(offset, grid.Offset(time), 3);
        Assert.Equal(on, grid.OnGrid(time));
        Assert.Equal(count, grid.Count(time));
    }

    [Fact]
    public void Beat_search_moves_a_piece_through_a_range_and_marks_the_values_that_put_every_hit_on_the_grid()
    {
        // Level 6's stone board, from where it ships (y -5.5, on the grid) down to a step lower.
        List<SearchRow> rows = BeatSearch.Run(ContentFolder.Shipped(), 6, "stone", "y", -7f, -5.5f, 1.5f, out string? problem);
        Assert.Null(problem);
        Assert.Equal([-7f, -5.5f], rows.Select(r => r.value));
        // The worst offset is in seconds, as is the tolerance; the message turns it into
        // milliseconds.
        Assert.True(rows[1].worst <= BeatGrid.Tolerance, $"the shipped place is {rows[1].worst * 1000:0} ms off");
        Assert.True(rows[0].worst > BeatGrid.Tolerance, "a step lower is on the grid too");
        Assert.Equal(["Branch", "Leaf", "Unknown"], rows[1].run.hits.Select(h => h.material.ToString()));

        // A wrong axis or an unknown id gives an empty list and a reason rather than an exception.
        Assert.Empty(BeatSearch.Run(ContentFolder.Shipped(), 6, "stone", "z", 0, 1, 1, out problem));
        Assert.Equal("\"z\" is not x, y or euler", problem);
        Assert.Empty(BeatSearch.Run(ContentFolder.Shipped(), 6, "rock", "y", 0, 1, 1, out problem));
        Assert.Contains("no object in scenes/06-level-slide.scene.json has the id \"rock\"", problem);
    }
}

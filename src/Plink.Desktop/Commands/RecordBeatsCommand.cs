/*
 * Plays one level's solution through BeatRecorder and prints what came of it: the beats, then,
 * when the recording carries a tune, how far each beat lies from that tune's grid. Create only
 * declares the arguments and passes the parsed values to Run, which writes to the given writer and
 * returns the exit code. The recorder has finished, file writing included, before the grid is
 * looked at, so a beat off the grid is reported but leaves the exit code at 0.
 */
using System.CommandLine;
using Plink.Proofs;

namespace Plink.Desktop;

/// <summary><c>plink record-beats LEVEL</c>: runs the level's solution at 60 fps and writes its hits into the level's beat list.</summary>
public static class RecordBeatsCommand
{
    public static Command Create()
    {
        var level = new Argument<int>("LEVEL") { Description = "The scene number of the level" };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's)", HelpName = "DIR" };
        var dryRun = new Option<bool>("--dry-run") { Description = "Print the beats without writing the file" };
        var cmd = new Command("record-beats", "Play a level's solution at 60 fps and write the hit times and materials into its beat list") { level, content, dryRun };
        cmd.SetAction(parse => Run(parse.GetValue(level), parse.GetValue(content), parse.GetValue(dryRun), Console.Out));
        return cmd;
    }

    public static int Run(int level, string? contentFolder, bool dryRun, TextWriter output)
    {
        string? root = VerifyCommand.ContentRoot(contentFolder, output);
        if (root == null) return 1;
        BeatRecording rec = BeatRecorder.Record(root, level, write: !dryRun);
        // With an empty file name Path.Combine would give the bare content folder, so the scene
        // number stands in for it.
        string where = rec.file.Length > 0 ? Path.Combine(root, rec.file) : $"scene {level}";
        if (rec.problem != null)
        {
            output.WriteLine($"{where}: nothing recorded: {rec.problem}");
            return 1;
        }
        output.WriteLine($"{where}: {(dryRun ? "would record" : "recorded")} {rec.beats.Count} beats: " +
                         string.Join(", ", rec.beats.Select(b => $"{BeatListText.Time(b.time)} {b.material}")));
        if (rec.tune is BeatGrid grid)
        {
            // Each beat against the tune's grid, so a designer hears at once which hit drags.
            output.WriteLine($"the grid: {grid.Describe()}, a step every {grid.step * 1000f:0.#} ms; {BeatGrid.Tolerance * 1000f:0} ms allowed");
            for (int i = 0; i < rec.beats.Count; i++)
            {
                float t = rec.beats[i].time, off = grid.Offset(t);
                // The offset is in seconds and printed in signed whole milliseconds: 0.012 shows
                // as +12, -0.012 as -12.
                output.WriteLine($"  beat {i + 1}: {BeatListText.Time(t),7} s  {rec.beats[i].material,-9} at {grid.Count(t),-7} {off * 1000f,+6:+0;-0;0} ms{(grid.OnGrid(t) ? "" : "  OFF THE GRID")}");
            }
            // Uses the same OnGrid test as the marks above, so the count matches the marked lines.
            int stray = rec.beats.Count(b => !grid.OnGrid(b.time));
            output.WriteLine(stray == 0 ? "every beat is on the grid" : $"{stray} beat(s) off the grid: move or tune the pieces (plink beat-search), or choose another tempo");
        }
        else output.WriteLine("the solution section gives no \"tune\" (key, bpm, grid), so the beats are not held to a grid");
        if (rec.tuneCommand != null) output.WriteLine("render the level's tune from them with: " + rec.tuneCommand);
        return 0;
    }
}

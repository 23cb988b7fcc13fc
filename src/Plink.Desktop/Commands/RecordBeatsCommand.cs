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
        string where = rec.file.Length > 0 ? Path.Combine(root, rec.file) : $"scene {level}";
        if (rec.problem != null)
        {
            output.WriteLine($"{where}: nothing recorded: {rec.problem}");
            return 1;
        }
        output.WriteLine($"{where}: {(dryRun ? "would record" : "recorded")} {rec.beats.Count} beats: " +
                         string.Join(", ", rec.beats.Select(b => $"{BeatListText.Time(b.time)} {b.material}")));
        if (rec.tuneCommand != null) output.WriteLine("render the level's tune from them with: " + rec.tuneCommand);
        return 0;
    }
}

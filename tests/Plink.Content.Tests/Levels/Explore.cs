/*
 * Sweeps one piece of a level through a range of steps and prints, for each setting, the outcome,
 * the log and the droplet's sampled path. It runs only when the EXPLORE environment variable
 * equals a row's first number; otherwise it returns at once. Each setting gets a fresh LevelRun,
 * so no attempt inherits the pieces or droplet of the one before.
 */
using Plink.Game;
using Plink.Platform;
using Xunit.Abstractions;

namespace Plink.Content.Tests.Levels;

// Temporary: prints what the droplet does under each setting, to place the pieces.
public sealed class Explore(ITestOutputHelper output)
{
    [Theory]
    [InlineData(7, "TrackBoard", -1, 2, false)]
    [InlineData(8, "TurnBoard", -2, 2, true)]
    [InlineData(9, "TurnBoard1", -2, 2, true)]
    [InlineData(92, "TurnBoard2", -3, 1, true)]
    [InlineData(10, "TurnBoard", -2, 2, true)]
    [InlineData(102, "TrackBoard", 2, 2, false)]
    public void Paths(int level, string piece, int lo, int hi, bool turn)
    {
        string? only = Environment.GetEnvironmentVariable("EXPLORE");
        if (only != level.ToString()) return;
        for (int s = lo; s <= hi; s++)
        {
            // Numbers above 10 name a second row for a level: 92 / 10 gives level 9 and 102 / 10
            // gives level 10, while 10 stays as it is.
            using var run = new LevelRun(level > 10 ? level / 10 : level);
            run.Begin();
            string? pre = Environment.GetEnvironmentVariable("PRE");
            // PRE sets other pieces first, as name:steps pairs split by commas, such as
            // TurnBoard1:-1. A piece with RotateByAxis is turned, any other is slid.
            if (pre != null) foreach (string m in pre.Split(',')) { var kv = m.Split(':'); if (run.Find<Transform>(kv[0]).GetComponent<RotateByAxis>() != null) run.Turn(kv[0], int.Parse(kv[1])); else run.Slide(kv[0], int.Parse(kv[1])); }
            if (s != 0) { if (turn) run.Turn(piece, s); else run.Slide(piece, s); }
            var hits = new List<string>();
            run.host.log.entries.ToList();
            // Counted before the launch, so the messages from booting and setting the pieces are
            // skipped below.
            int logStart = run.host.log.entries.Count;
            run.Launch();
            var path = new List<string>();
            int frame = 0;
            Outcome o = run.RunAttempt(20f, t =>
            {
                GameObject? d = run.Droplet;
                // One frame in six is sampled, which is every 0.1 s at the default 60 frames per
                // second.
                if (frame++ % 6 == 0)
                {
                    if (d != null) path.Add($"{t:0.00}:({d.transform.position.x:0.0},{d.transform.position.y - (11 - run.level) * 36:0.0})");
                    GameObject? dirt = GameObject.FindWithTag("Dirt");
                    if (dirt != null && Environment.GetEnvironmentVariable("DIRT") != null) path.Add($"D({dirt.transform.position.x:0.0},{dirt.transform.position.y - (11 - run.level) * 36:0.0})");
                }
            });
            var log = run.host.log.entries.Skip(logStart).Select(e => e.message).Where(m => !m.StartsWith("InKnock")).ToList();
            output.WriteLine($"setting {s}: passed {o.passed} at {o.seconds:0.00}");
            output.WriteLine("  log: " + string.Join(" | ", log));
            output.WriteLine("  path: " + string.Join(" ", path));
        }
    }
}

using System.Security.Cryptography;
using Plink.Content.Tests.House;
using Plink.Game;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Content.Tests.Levels;

/// <summary>One level's solution played on the headless front door: repeatable in one process, and pinned.</summary>
public sealed class ProofRunTests
{
    private const int Level = 5;

    private static RunRequest Solution(float fps)
    {
        string root = ContentFolder.Shipped();
        var problems = new List<string>();
        LevelSolution solution = LevelSolution.Read(new JsonSceneSource(root).LoadFile(Level), problems)
            ?? throw new InvalidOperationException(string.Join("; ", problems));
        return new RunRequest(root, Level, solution.moves, fps, solution.launch);
    }

    [Fact]
    public void The_same_proof_twice_in_one_process_hears_the_same_hits_and_leaves_nothing_behind()
    {
        RunRequest request = Solution(60f);
        RunResult first = LevelRun.Play(request);
        RunResult second = LevelRun.Play(request);

        Assert.Equal(RunEnd.Passed, first.end);
        Assert.NotEmpty(first.hits);
        Assert.Equal(first.hits, second.hits);
        Assert.Equal(first.path, second.path);
        Assert.Equal(first.complaints, second.complaints);
        Assert.Equal(0, GameStatics.BusSubscribers);
        Assert.Null(EnterRecord.instance);
        Assert.Null(CursorManager.instance);
        Assert.Null(Test_Player.instance);
        Assert.Null(Engine.Current);
    }

    // Changes to physics, timing or the level's data move this hash; a change meant to move the
    // droplet's path updates it, any other that moves it is a fault. The path is sampled every
    // tenth of a second; the hits carry their time, material and note.
    private const string Golden60 = "F018094418470D93"; // level 5 stands two levels higher: the group grew to eight

    [Fact]
    public void The_first_level_solution_at_60_fps_keeps_its_pinned_trace()
    {
        RunResult r = LevelRun.Play(Solution(60f));
        Assert.Equal(RunEnd.Passed, r.end);
        Assert.Equal(Golden60, TraceHash(r));
    }

    private static string TraceHash(RunResult r)
    {
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            foreach (Vector2 p in r.path)
            {
                w.Write(p.x);
                w.Write(p.y);
            }
            foreach (Hit h in r.hits)
            {
                w.Write(h.time);
                w.Write((int)h.material);
                w.Write(h.note ?? "");
            }
        }
        return Convert.ToHexString(SHA256.HashData(data.ToArray()))[..16];
    }
}

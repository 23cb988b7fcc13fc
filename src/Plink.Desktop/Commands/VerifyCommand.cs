using System.CommandLine;
using Plink.Platform;
using Plink.Proofs;

namespace Plink.Desktop;

/// <summary>
/// <c>plink verify [LEVEL...]</c>: proves each level on the headless host with its solution
/// (see <see cref="LevelProof"/>); one line per level, then "N passed, M failed".
/// </summary>
public static class VerifyCommand
{
    public static Command Create()
    {
        var levels = new Argument<int[]>("LEVEL")
        {
            Description = "Scene numbers of the levels to prove (default: every level of the build order)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's)", HelpName = "DIR" };
        var cmd = new Command("verify", "Prove each level: its solution passes at 30, 60 and 144 fps, the unsolved level fails, every setting ends within 30 s") { levels, content };
        cmd.SetAction(parse => Run(parse.GetValue(levels) ?? [], parse.GetValue(content), Console.Out));
        return cmd;
    }

    /// <summary>The command itself, writing to <paramref name="output"/>; returns the exit code.</summary>
    public static int Run(int[] levels, string? contentFolder, TextWriter output)
    {
        string? root = ContentRoot(contentFolder, output);
        if (root == null) return 1;
        JsonSceneSource source;
        try
        {
            source = new JsonSceneSource(root);
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"the build order cannot be read: {e.Message}");
            return 1;
        }
        IReadOnlyList<int> chosen = levels.Length > 0 ? levels : LevelProof.Levels(source);
        if (chosen.Count == 0)
        {
            output.WriteLine("no levels in the build order (no scene has a LevelManager)");
            output.WriteLine("0 passed, 0 failed");
            return 1;
        }
        int passed = 0, failed = 0;
        foreach (int level in chosen)
        {
            LevelVerdict v = LevelProof.Verify(root, level);
            output.WriteLine(v.Line);
            if (v.ok) passed++;
            else failed++;
        }
        output.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The content folder to use, or null after saying why there is none. Without --content the
    /// designer's own folder comes first (PLINK_CONTENT, then the source checkout around the working
    /// folder), not the copy beside the program: record-beats writes into it.
    /// </summary>
    internal static string? ContentRoot(string? contentFolder, TextWriter output)
    {
        string? root = contentFolder ?? Content.Locate(checkoutFirst: true);
        if (root == null)
        {
            output.WriteLine("no content folder found: pass --content DIR or set PLINK_CONTENT");
            return null;
        }
        if (!Directory.Exists(root))
        {
            output.WriteLine($"{root}: no such content folder");
            return null;
        }
        if (!File.Exists(Path.Combine(root, BuildOrder.FileName)))
        {
            output.WriteLine($"{root}: no {BuildOrder.FileName}, so there are no levels to prove");
            return null;
        }
        return Path.GetFullPath(root);
    }
}

using System.CommandLine;
using Plink.Game;
using Plink.Platform;

// In the program's own namespace, so the entry point registers it with one line.
namespace Plink.Desktop;

/// <summary><c>plink check [FILE...]</c>: validates the scene data as loading would, and says what is wrong, one line each.</summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE")
        {
            Description = "Scene or template files to check (default: every scene and template of the content folder)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var content = new Option<string?>("--content") { Description = "The content folder to check (default: the game's)", HelpName = "DIR" };
        var describe = new Option<string?>("--describe") { Description = "List what a scene file may set on a component type, under its headings", HelpName = "TYPE" };
        var cmd = new Command("check", "Validate scenes and templates; exit 0 when all are good, 1 with the problems") { files, content, describe };
        cmd.SetAction(parse =>
        {
            string? folder = parse.GetValue(content);
            // Asset loaders given a content-relative path resolve it against the content root.
            if (folder != null && Directory.Exists(folder)) Content.root = folder;
            return Run(parse.GetValue(files) ?? [], folder, parse.GetValue(describe), Console.Out);
        });
        return cmd;
    }

    /// <summary>The command itself, writing to <paramref name="output"/>; returns the exit code. Leaves <see cref="Content.root"/> alone.</summary>
    public static int Run(string[] files, string? contentFolder, string? describe, TextWriter output)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        StandardAssets.Register();
        if (describe != null) return Describe(describe, output);

        string? root = contentFolder ?? Content.Locate();
        if (root == null)
        {
            output.WriteLine("no content folder found: pass --content DIR or set PLINK_CONTENT");
            return 1;
        }
        if (!Directory.Exists(root))
        {
            output.WriteLine($"{root}: no such content folder");
            return 1;
        }
        var checker = new SceneChecker(root);
        checker.checks.Add(new MediaFilesCheck());
        checker.checks.Add(new TextFitCheck());
        SceneCheckReport report = files.Length == 0 ? checker.CheckAll() : checker.CheckFiles(files);
        foreach (string m in report.messages) output.WriteLine(m);
        if (report.ok)
        {
            output.WriteLine($"all {report.files.Count} files good");
            return 0;
        }
        int bad = report.files.Count(f => !f.good);
        Console.Error.WriteLine($"{report.messages.Count} problem(s); {bad} of {report.files.Count} files refused");
        return 1;
    }

    private static int Describe(string typeName, TextWriter output)
    {
        Type? type = ComponentTypes.Find(typeName, out string? error);
        if (type == null)
        {
            output.WriteLine(error);
            return 1;
        }
        output.Write(ComponentDescription.Describe(type));
        return 0;
    }
}

using System.CommandLine;
using Plink.Desktop.Bench;

namespace Plink.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var root = new RootCommand("Plink: a physics puzzle game with a rhythm to match.");
        root.SetAction(_ =>
        {
            Console.Error.WriteLine("the game window is not built yet; try 'plink --help'");
            return 1;
        });
        root.Subcommands.Add(BenchCommand.Create());
        root.Subcommands.Add(CheckCommand.Create());
        return root.Parse(args).Invoke();
    }
}

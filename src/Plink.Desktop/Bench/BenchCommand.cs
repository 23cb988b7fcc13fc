/*
 * Builds the command whose action turns scenario results into an exit code. The action checks its
 * options in a fixed order: a window part first, then the listing, then the requested names, and
 * only then the runs. It returns 0 for success, 1 when a scenario or window part reports failure,
 * and 2 for an unknown name.
 */
using System.CommandLine;

namespace Plink.Desktop.Bench;

/// <summary><c>plink bench</c>: runs every benchmark scenario (or the named ones) on the headless host.</summary>
internal static class BenchCommand
{
    /// <summary>
    /// Each scenario needs a public parameterless constructor; without one CreateInstance throws,
    /// which stops even the listing. Sorting by name keeps the run order independent of reflection.
    /// </summary>
    public static IReadOnlyList<IBenchScenario> All() =>
        typeof(BenchCommand).Assembly.GetTypes()
            .Where(t => typeof(IBenchScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    public static Command Create()
    {
        var scenario = new Option<string[]>("--scenario") { Description = "Run only these scenarios (repeatable)", AllowMultipleArgumentsPerToken = true };
        var list = new Option<bool>("--list") { Description = "List the scenarios and exit" };
        // One window a process: a scenario's window runs in a child started with this.
        var part = new Option<string?>(WindowParts.Option) { Hidden = true };
        var cmd = new Command("bench", "Measure frame time and allocations on the headless host") { scenario, list, part };
        cmd.SetAction(parse =>
        {
            if (parse.GetValue(part) is string name) return WindowParts.RunHere(name, Console.Out) ? 0 : 1;
            IReadOnlyList<IBenchScenario> all = All();
            if (parse.GetValue(list))
            {
                foreach (IBenchScenario s in all) Console.WriteLine($"{s.Name}: {s.Description}");
                return 0;
            }
            string[] wanted = parse.GetValue(scenario) ?? [];
            // Matching is case-sensitive, and one unknown name stops the command before anything
            // runs.
            var unknown = wanted.Where(w => all.All(s => s.Name != w)).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"unknown scenario: {string.Join(", ", unknown)} (see plink bench --list)");
                return 2;
            }
            bool ok = true;
            // The order is that of All, not of the command line, and a name given twice runs once.
            foreach (IBenchScenario s in all.Where(s => wanted.Length == 0 || wanted.Contains(s.Name)))
            {
                Console.WriteLine($"== {s.Name}: {s.Description}");
                ok &= s.Run(Console.Out);
            }
            return ok ? 0 : 1;
        });
        return cmd;
    }
}

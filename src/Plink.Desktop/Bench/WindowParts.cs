using System.Diagnostics;
using System.Reflection;

namespace Plink.Desktop.Bench;

/// <summary>
/// The window can be opened once a process (a second game window in the same process fails), so
/// each measurement in the window runs in a child process of its own, started as
/// <c>plink bench --window-part NAME</c>; its lines are passed on as they come.
/// </summary>
internal static class WindowParts
{
    public const string Option = "--window-part";

    private static readonly Dictionary<string, Func<TextWriter, bool>> Parts = new(StringComparer.Ordinal)
    {
        ["title"] = WindowBench.TitlePart,
        ["level"] = WindowBench.LevelPart,
        ["level-warm"] = WindowBench.WarmLevelPart,
        ["session"] = SessionBench.WindowPart,
    };

    public static bool RunHere(string name, TextWriter output)
    {
        if (Parts.TryGetValue(name, out Func<TextWriter, bool>? run)) return run(output);
        output.WriteLine($"unknown window part: {name}");
        return false;
    }

    /// <summary>Runs the part in a child process, with <paramref name="environment"/> added to its own; true when it met its standard.</summary>
    public static bool RunInChild(string name, TextWriter output, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo { FileName = Environment.ProcessPath!, UseShellExecute = false, RedirectStandardOutput = true };
        if (environment != null)
            foreach ((string key, string value) in environment) start.Environment[key] = value;
        // Run as "dotnet plink.dll": the child needs the program's path too.
        string? entry = Assembly.GetEntryAssembly()?.Location;
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet" && !string.IsNullOrEmpty(entry)) start.ArgumentList.Add(entry);
        start.ArgumentList.Add("bench");
        start.ArgumentList.Add(Option);
        start.ArgumentList.Add(name);
        using Process? child = Process.Start(start);
        if (child == null)
        {
            output.WriteLine($"{name}: the window's process could not be started");
            return false;
        }
        for (string? line = child.StandardOutput.ReadLine(); line != null; line = child.StandardOutput.ReadLine()) output.WriteLine(line);
        child.WaitForExit();
        return child.ExitCode == 0;
    }
}

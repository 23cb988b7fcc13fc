using System.Text;

namespace Plink.Platform;

/// <summary>
/// Where a problem lies in the scene data, as it appears at the start of every message:
/// <c>scenes/07-level.scene.json: object "judge" (Judge), component RhythmJudgment, field "errorTolerant": ...</c>.
/// </summary>
internal readonly record struct Where(string file, string? obj = null, string? component = null, string? field = null)
{
    public Where Object(string label) => new(file, label);

    public Where Component(string type) => this with { component = type, field = null };

    public Where Field(string name) => this with { field = name };

    public string Say(string problem)
    {
        var sb = new StringBuilder(file.Length > MaxFile ? file[..(MaxFile - 3)] + "..." : file);
        sb.Append(": ");
        bool any = false;
        if (obj != null) { sb.Append(Cut(obj)); any = true; }
        if (component != null) { sb.Append(any ? ", " : "").Append("component ").Append(Cut(component)); any = true; }
        if (field != null) { sb.Append(any ? ", " : "").Append("field \"").Append(Cut(field)).Append('"'); any = true; }
        if (any) sb.Append(": ");
        sb.Append(problem.Length > MaxProblem ? problem[..(MaxProblem - 3)] + "..." : problem);
        return sb.ToString();
    }

    // Names and reasons come from the designer's file; a pasted paragraph must not become the message.
    private const int MaxName = 80;
    private const int MaxFile = 160;
    private const int MaxProblem = 400;

    private static string Cut(string s) => s.Length > MaxName ? s[..(MaxName - 3)] + "..." : s;
}

/// <summary>The problems found in one pass over scene data, in the order they were found.</summary>
internal sealed class ProblemList
{
    public readonly List<string> items = new();

    public int Count => items.Count;

    public void Add(in Where where, string problem) => items.Add(where.Say(problem));

    public void AddLine(string line) => items.Add(line);

    public void ThrowIfAny()
    {
        if (items.Count > 0) throw new SceneDataException(items.ToArray());
    }
}

using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// The build order, <c>build.json</c> in the content folder: <c>{ "scenes": ["scenes/00-boot.scene.json", ...] }</c>.
/// A scene's number is its place in the list.
/// </summary>
public sealed class BuildOrder
{
    public const string FileName = "build.json";

    private BuildOrder(string contentRoot, IReadOnlyList<string> scenes)
    {
        this.contentRoot = contentRoot;
        this.scenes = scenes;
    }

    public string contentRoot { get; }

    /// <summary>Each scene's file, relative to the content folder, by number.</summary>
    public IReadOnlyList<string> scenes { get; }

    public int Count => scenes.Count;

    /// <summary>The full path of scene <paramref name="index"/>'s file (already checked to lie inside the content folder).</summary>
    public string FullPathOf(int index) => Content.Resolve(scenes[index], contentRoot);

    /// <summary>"00-boot" for "scenes/00-boot.scene.json".</summary>
    public static string NameOf(string relativePath)
    {
        string file = Path.GetFileName(relativePath);
        foreach (string suffix in new[] { ".scene.json", ".json" })
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        return file;
    }

    /// <summary>Reads the build order of a content folder; throws <see cref="SceneDataException"/> with every problem.</summary>
    public static BuildOrder Load(string contentRoot)
    {
        var problems = new ProblemList();
        BuildOrder? order = Read(contentRoot, problems);
        problems.ThrowIfAny();
        return order!;
    }

    /// <summary>Reads it, collecting problems; entries that cannot be used are left out of the result.</summary>
    internal static BuildOrder? Read(string contentRoot, ProblemList problems)
    {
        string root = Path.GetFullPath(contentRoot);
        JsonElement? json = JsonFile.Read(Path.Combine(root, FileName), FileName, problems);
        if (json == null) return null;
        var where = new Where(FileName);
        JsonElement v = json.Value;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("scenes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            problems.Add(where, "expected { \"scenes\": [\"scenes/00-boot.scene.json\", ...] }");
            return null;
        }
        foreach (JsonProperty p in v.EnumerateObject())
            if (p.Name != "scenes" && p.Name != "$schema") problems.Add(where, $"unknown key \"{p.Name}\" (the build order has \"scenes\" only)");
        var scenes = new List<string>();
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            var at = new Where(FileName, $"scene {i}");
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                problems.Add(at, $"expected the scene's file path, got {JsonFile.Show(e)}");
            else if (Content.TryResolve(e.GetString()!, out string? error, root) == null)
                problems.Add(at, error!);
            else
            {
                scenes.Add(e.GetString()!.Replace('\\', '/'));
                i++;
                continue;
            }
            // Keep the numbering: a bad entry still holds its number.
            scenes.Add("");
            i++;
        }
        return new BuildOrder(root, scenes);
    }
}

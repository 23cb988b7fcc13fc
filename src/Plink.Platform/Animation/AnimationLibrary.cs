using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plink.Platform;

/// <summary>
/// Reads animation files (a list of states, JSON with comments and trailing commas allowed) from
/// the content folder. A bad file is refused whole, with one message naming the file, the state
/// and the track.
/// </summary>
/// <example>
/// { "states": [ { "name": "FadeIn", "tracks": [ { "property": "Alpha",
///     "keys": [ { "time": 0, "value": [0] }, { "time": 0.5, "value": [1] } ] } ] } ] }
/// </example>
public static class AnimationLibrary
{
    private static readonly ConcurrentDictionary<string, AnimationController> Cache = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Loads a file by its content path ("animations/panel.json"); throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static AnimationController Load(string path, string? contentRoot = null)
    {
        string? full = Content.TryResolve(path, out string? error, contentRoot);
        if (full == null) throw new InvalidDataException($"animation file {error}");
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"animation file \"{path}\" cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>As <see cref="Load"/>, cached by path, reporting the reason instead of throwing.</summary>
    public static bool TryGet(string path, out AnimationController? controller, out string? error)
    {
        error = null;
        if (Cache.TryGetValue(path, out controller)) return true;
        try
        {
            controller = Load(path);
        }
        catch (Exception e) when (e is InvalidDataException or DirectoryNotFoundException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        Cache[path] = controller;
        return true;
    }

    /// <summary>Parses and checks the text of an animation file; <paramref name="source"/> names it in messages.</summary>
    public static AnimationController Parse(string json, string source)
    {
        AnimationController? c;
        try
        {
            c = JsonSerializer.Deserialize<AnimationController>(json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            string path = e.Path ?? "";
            string reason = path.EndsWith(".property", StringComparison.Ordinal)
                ? $"{path} is not a property; use one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())}"
                : path.EndsWith(".interpolation", StringComparison.Ordinal)
                    ? $"{path} is not an interpolation; use one of {string.Join(", ", Enum.GetNames<KeyInterpolation>())}"
                    : e.Message;
            throw new InvalidDataException($"animation file \"{source}\"{where}: {reason}", e);
        }
        if (c?.states == null) throw new InvalidDataException($"animation file \"{source}\" has no \"states\" list");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.states.Length; i++)
        {
            AnimationClipData? s = c.states[i];
            if (s == null || string.IsNullOrWhiteSpace(s.name))
                throw new InvalidDataException($"animation file \"{source}\": state {i} has no name");
            if (!seen.Add(s.name))
                throw new InvalidDataException($"animation file \"{source}\": state \"{s.name}\" is given twice");
            if (!float.IsFinite(s.speed) || !float.IsFinite(s.length) || s.length < 0f)
                throw new InvalidDataException($"animation file \"{source}\": state \"{s.name}\" has a bad speed or length");
            s.tracks ??= [];
            for (int j = 0; j < s.tracks.Length; j++)
            {
                string? problem = s.tracks[j] == null ? "it is empty" : s.tracks[j].Problem();
                if (problem != null)
                    throw new InvalidDataException($"animation file \"{source}\": state \"{s.name}\", track {j}: {problem}");
            }
        }
        return c;
    }

    /// <summary>Forgets cached files (after a designer changed one, or between tests).</summary>
    public static void ClearCache() => Cache.Clear();
}

using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// What the two typewriter panels share so typing allocates nothing per character: each line's
/// prefixes made once, and waits kept while their length stays the same.
/// </summary>
internal sealed class TypedLines
{
    private readonly Dictionary<string, string[]> _prefixes = new();

    /// <summary>The line's first 1, 2, ... characters (16-bit units); the last is the line itself.</summary>
    public string[] PrefixesOf(string line)
    {
        if (_prefixes.TryGetValue(line, out string[]? p)) return p;
        p = new string[line.Length];
        for (int i = 0; i < p.Length; i++) p[i] = line.Substring(0, i + 1);
        _prefixes[line] = p;
        return p;
    }

    /// <summary>The cached wait if it still has this length, else a new one kept in its place.</summary>
    public static WaitForSeconds Wait(ref WaitForSeconds? cached, float seconds)
    {
        if (cached == null || cached.seconds != seconds) cached = new WaitForSeconds(seconds);
        return cached;
    }
}

namespace Plink.Platform;

/// <summary>"Did you mean" for misspelt keys, fields, types and ids.</summary>
internal static class Names
{
    /// <summary>The known name nearest to <paramref name="wrong"/>, if it is a plausible slip (a few letters off).</summary>
    public static string? Closest(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string k in known)
        {
            int d = Distance(wrong.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        int allowed = Math.Max(1, Math.Min(3, wrong.Length / 3));
        return bestDistance <= allowed ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    public static string Suggest(string wrong, IEnumerable<string> known)
    {
        string? near = Closest(wrong, known);
        return near != null ? $" (did you mean \"{near}\"?)" : "";
    }
}

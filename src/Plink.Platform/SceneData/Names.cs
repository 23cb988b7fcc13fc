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
        int allowed = wrong.Length <= 4 ? 1 : wrong.Length <= 8 ? 2 : 3;
        return bestDistance <= allowed ? best : null;
    }

    // Edits between two names, a swap of neighbours counting as one ("cuont" is one slip from "count").
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    public static string Suggest(string wrong, IEnumerable<string> known)
    {
        string? near = Closest(wrong, known);
        return near != null ? $" (did you mean \"{near}\"?)" : "";
    }
}

namespace Plink.Platform;

/// <summary>
/// Which language the game speaks. The player's choice is kept in the data folder (a file named
/// "language" holding "en" or "zh"); on the very first start there is none, and the system locale
/// decides: the first of LC_ALL, LC_MESSAGES and LANG that is set, Chinese when it starts with
/// "zh", English otherwise. That first choice is written down at once, so a later change of the
/// locale does not change a language the player has been playing in.
/// </summary>
public static class LanguageChoice
{
    public const string FileName = "language";

    /// <summary>The language a locale asks for ("zh_CN.UTF-8" → "zh", "C" or nothing → "en").</summary>
    public static string FromLocale(Func<string, string?> env)
    {
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = env(name);
            if (string.IsNullOrEmpty(v)) continue;
            return v.StartsWith(Strings.Chinese, StringComparison.OrdinalIgnoreCase) ? Strings.Chinese : Strings.English;
        }
        return Strings.English;
    }

    /// <summary>The saved choice in <paramref name="dataDir"/>, or null when there is none or it is not a language the game knows.</summary>
    public static string? Saved(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, FileName);
            return File.Exists(path) ? Strings.Normalize(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the language choice cannot be read ({e.Message}); the system's language is used");
            return null;
        }
    }

    /// <summary>Keeps the player's choice; a folder that cannot be written is said once and the game goes on.</summary>
    public static void Save(string dataDir, string language)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            string path = Path.Combine(dataDir, FileName);
            string temp = path + ".tmp";
            File.WriteAllText(temp, (Strings.Normalize(language) ?? Strings.English) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the language choice cannot be saved ({e.Message}); it holds for this run only");
        }
    }

    /// <summary>
    /// The language of this start: the saved choice, else (first start) the locale's, which is then
    /// saved. <paramref name="dataDir"/> null keeps nothing (a designer's throwaway start).
    /// </summary>
    public static string Decide(string? dataDir, Func<string, string?> env)
    {
        if (dataDir != null && Saved(dataDir) is string saved) return saved;
        string chosen = FromLocale(env);
        if (dataDir != null) Save(dataDir, chosen);
        return chosen;
    }
}

namespace Plink.Platform;

/// <summary>
/// Which language the game speaks: the settings' <see cref="GameSettings.language"/>. On the very
/// first start there is no settings file yet, and the system locale decides: the first of
/// LC_ALL, LC_MESSAGES and LANG that is set, Chinese when it starts with "zh", English otherwise.
/// That first choice is written into the settings at once, so a later change of the locale does
/// not change a language the player has been playing in.
/// </summary>
public static class LanguageChoice
{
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

    /// <summary>
    /// Loads the settings from <paramref name="file"/> (into <see cref="Settings"/> when
    /// <paramref name="keep"/>, so changes are written; read only otherwise) and returns the
    /// language of this start. Without a file it is the locale's, saved when kept.
    /// </summary>
    public static string Load(SettingsFile file, bool keep, Func<string, string?> env)
    {
        bool firstStart = !File.Exists(file.path);
        if (!keep)
        {
            // The player's volumes and screen, but nothing written back.
            Settings.Load(firstStart ? null : file, keep: false);
            string lang = firstStart ? FromLocale(env) : Strings.Normalize(Settings.current.language) ?? Strings.English;
            Settings.Change(s => s.language = lang);
            return lang;
        }
        Settings.Load(file);
        if (firstStart)
        {
            string lang = FromLocale(env);
            Settings.Change(s => s.language = lang);
            // A first start in English changes nothing: write the file anyway, so the next start is not a first one.
            if (!File.Exists(file.path)) file.Write(Settings.current);
        }
        return Strings.Normalize(Settings.current.language) ?? Strings.English;
    }
}

namespace Plink.Platform;

/// <summary>Where the player's saves and the log file live, per platform.</summary>
public static class DataFolder
{
    public const string AppFolderName = "plink";

    /// <summary>
    /// Linux and other Unix: $XDG_DATA_HOME/plink, or ~/.local/share/plink when it is unset or
    /// not absolute. Windows: %LOCALAPPDATA%\plink. macOS: ~/Library/Application Support/plink.
    /// </summary>
    public static string Default() => Default(Environment.GetEnvironmentVariable);

    internal static string Default(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppFolderName);
    }
}

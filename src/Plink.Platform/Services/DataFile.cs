using System.Globalization;

namespace Plink.Platform;

/// <summary>
/// What the save and the settings files share: a plain file name in the data folder, a write that
/// goes to a temporary file flushed to disk and renamed over the old one (a crash leaves the old
/// file or the new one, never half of either), and a damaged file moved aside whole so nothing
/// the player had is lost.
/// </summary>
internal static class DataFile
{
    /// <summary>The file's full path; throws for a name that is not a plain file name.</summary>
    public static string PathIn(string folder, string fileName, out string fullFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.IndexOfAny(['/', '\\', '\0']) >= 0 || fileName == "." || fileName == "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        fullFolder = Path.GetFullPath(folder);
        return Path.Combine(fullFolder, fileName);
    }

    public static string TempPathOf(string path) => path + ".tmp";

    /// <summary>Writes through a temporary file and renames it over <paramref name="path"/>; IO failures reach the caller, the temporary file removed.</summary>
    public static void WriteReplacing(string path, byte[] bytes, Action<FileStream, byte[]> write)
    {
        string tmp = TempPathOf(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                write(fs, bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Moves a damaged file aside as "NAME.damaged-TIME"; returns where it went (null if it could not be moved) and words for the warning.</summary>
    public static (string? target, string outcome) SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return (target, $"moved aside to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"could not be moved aside ({e.Message})");
        }
    }

    public static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

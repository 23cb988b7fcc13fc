using Microsoft.Xna.Framework.Graphics;

namespace Plink.Desktop.Rendering;

/// <summary>Writes a drawn frame as a PNG: to a temporary file beside the target, then renamed, so a failed save leaves no half file.</summary>
internal static class Screenshot
{
    /// <summary>Checks before the window opens that the file can be written; null when it can, else the reason.</summary>
    public static string? CheckWritable(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{path}\" is not a usable file name ({e.Message})";
        }
        if (Directory.Exists(full)) return $"\"{path}\" is a folder; give a file name such as shot.png";
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return $"cannot write \"{path}\": the folder {dir} does not exist";
        string probe = Path.Combine(dir, $".plink-probe-{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write \"{path}\": {e.Message}";
        }
        return null;
    }

    /// <summary>Saves the picture; reports a failure on standard error and returns false.</summary>
    public static bool Save(Texture2D picture, string path)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            using (FileStream fs = File.Create(temp))
                picture.SaveAsPng(fs, picture.Width, picture.Height);
            File.Move(temp, full, overwrite: true);
            Console.WriteLine($"screenshot {picture.Width}x{picture.Height} written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"error: cannot write the screenshot \"{path}\": {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}

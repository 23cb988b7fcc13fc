/*
 * Gives a test its own uniquely named folder under the system's temp path, created in the
 * constructor and deleted with its contents on Dispose.
 */
namespace Plink.Platform.Tests.SceneData;

/// <summary>A throwaway content folder for scene data tests.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        root = Path.Combine(Path.GetTempPath(), "plink-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
    }

    public string root { get; }

    /// <summary>
    /// Makes missing parent folders first and replaces an existing file, so a test can rewrite the
    /// same scene.
    /// </summary>
    public string Write(string relative, string text)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }
}

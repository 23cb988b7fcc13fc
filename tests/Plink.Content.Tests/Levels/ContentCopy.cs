using Plink.Content.Tests.House;

namespace Plink.Content.Tests.Levels;

/// <summary>
/// The shipped content in a temporary folder, copied whole (a test may break a scene file; links
/// would lead out of the folder, which the game refuses). Deleted when disposed.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "plink-levels-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        string shipped = ContentFolder.Shipped();
        foreach (string f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public string PathOf(string scene) => Path.Combine(root, "scenes", scene);

    public string Read(string scene) => File.ReadAllText(PathOf(scene));

    /// <summary>Replaces one exact piece of a scene file's text; the piece must be there.</summary>
    public void Edit(string scene, string from, string to)
    {
        string text = Read(scene);
        Assert.Contains(from, text);
        File.WriteAllText(PathOf(scene), text.Replace(from, to));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }
}

using Plink.Content.Tests.House;

namespace Plink.Content.Tests.Levels;

/// <summary>
/// The shipped content in a temporary folder, its scene files copied (so a test may break one)
/// and everything else linked. Deleted when disposed.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "plink-levels-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        string shipped = ContentFolder.Shipped();
        Directory.CreateDirectory(root);
        foreach (string entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            string name = Path.GetFileName(entry);
            string to = Path.Combine(root, name);
            if (name == "scenes")
            {
                Directory.CreateDirectory(to);
                foreach (string f in Directory.EnumerateFiles(entry)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            else if (name == "build.json") File.Copy(entry, to);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(to, entry);
            else File.CreateSymbolicLink(to, entry);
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

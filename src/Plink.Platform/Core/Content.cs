namespace Plink.Platform;

/// <summary>
/// Where the game's content lives (scenes, templates, sprites, sounds, fonts, resources), and the
/// one safe way to turn a designer's asset path into a file: relative, inside the content folder,
/// no "..", no absolute paths.
/// </summary>
public static class Content
{
    private static string? _root;

    /// <summary>The content folder. Found on first use when not set (see <see cref="Locate"/>).</summary>
    public static string root
    {
        get => _root ??= Locate() ?? throw new DirectoryNotFoundException("no content folder found: pass --content DIR or set PLINK_CONTENT");
        set => _root = Path.GetFullPath(value);
    }

    /// <summary>
    /// PLINK_CONTENT, else "content" beside the program, else the first "content" folder holding a
    /// build.json found walking up from the working folder (a source checkout). Tools that write
    /// content (<paramref name="checkoutFirst"/>) look in the checkout before the copy beside the
    /// program, so they never edit a build output by mistake.
    /// </summary>
    public static string? Locate(bool checkoutFirst = false)
    {
        string? env = Environment.GetEnvironmentVariable("PLINK_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        bool besideOk = File.Exists(Path.Combine(beside, "build.json"));
        if (besideOk && !checkoutFirst) return beside;
        string? found = WalkUp(Directory.GetCurrentDirectory());
        if (found != null) return found;
        if (besideOk) return beside;
        return WalkUp(AppContext.BaseDirectory);
    }

    private static string? WalkUp(string from)
    {
        for (DirectoryInfo? d = new(from); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json"))) return c;
        }
        return null;
    }

    /// <summary>
    /// Checks a designer's relative path ("sprites/pieces/leaf.png") and returns the full path
    /// under <paramref name="baseFolder"/> (the content root by default). Returns null and a reason
    /// for anything that could reach outside it.
    /// </summary>
    public static string? TryResolve(string relative, out string? error, string? baseFolder = null)
    {
        error = null;
        string rootDir = Path.GetFullPath(baseFolder ?? root);
        if (string.IsNullOrWhiteSpace(relative)) { error = "the path is empty"; return null; }
        if (relative.Contains('\0')) { error = "the path holds a NUL character"; return null; }
        if (Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.StartsWith('\\') || (relative.Length > 1 && relative[1] == ':'))
        { error = $"\"{relative}\" is an absolute path; asset paths are relative to the content folder"; return null; }
        string[] parts = relative.Split('/', '\\');
        if (parts.Any(p => p == ".."))
        { error = $"\"{relative}\" climbs out with \"..\"; asset paths stay inside the content folder"; return null; }
        string full = Path.GetFullPath(Path.Combine(rootDir, relative));
        string prefix = rootDir.EndsWith(Path.DirectorySeparatorChar) ? rootDir : rootDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        { error = $"\"{relative}\" lies outside the content folder"; return null; }
        // The words of the path stay inside; a symbolic link on the way could still lead out.
        string? realRoot = RealPath(rootDir), real = RealPath(full);
        if (realRoot == null || real == null)
        { error = $"\"{relative}\" cannot be followed (its links go round in a loop)"; return null; }
        string realPrefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        if (real != realRoot && !real.StartsWith(realPrefix, StringComparison.Ordinal))
        { error = $"\"{relative}\" leads outside the content folder through a symbolic link; asset files must lie inside it"; return null; }
        return full;
    }

    /// <summary>
    /// The path with every symbolic link along it followed, as far as the path exists (the rest is
    /// kept as written); null for links that loop.
    /// </summary>
    internal static string? RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) return null;
        string current = Path.GetPathRoot(fullPath) ?? "";
        string[] parts = fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists && info.LinkTarget == null)
                return Path.Combine([current, .. parts[i..]]);
            if (info.LinkTarget != null)
            {
                string target;
                try
                {
                    target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
                }
                catch (IOException)
                {
                    return null; // too many levels of links
                }
                string? resolved = RealPath(Path.GetFullPath(target), depth + 1);
                if (resolved == null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>As <see cref="TryResolve"/>, throwing <see cref="ArgumentException"/> with the reason.</summary>
    public static string Resolve(string relative, string? baseFolder = null) =>
        TryResolve(relative, out string? error, baseFolder) ?? throw new ArgumentException(error);
}

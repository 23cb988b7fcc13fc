namespace Plink.Platform;

/// <summary>
/// Packaged resources loaded by path, from "content/resources/" only, as component engines do:
/// <c>Resources.Load&lt;Sprite&gt;("OptionalActionUI/RotateUI")</c>. The path names no extension;
/// each asset type registers a loader and the extensions its files may have. A path that could
/// leave the folder is refused, and a missing or unreadable resource gives null and one warning.
/// Loads are not cached: each call reads the file again.
/// </summary>
public static class Resources
{
    private sealed record Loader(Func<string, object?> load, string[] extensions);

    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly object Gate = new();
    private static string? _folder;

    /// <summary>Extensions tried for a type registered without its own list.</summary>
    public static readonly IReadOnlyList<string> KnownExtensions = [".png", ".wav", ".ogg", ".json"];

    static Resources()
    {
        RegisterLoader(AudioClip.LoadFile, ".ogg", ".wav");
        RegisterLoader(LoadSprite, ".png");
    }

    // The size comes from the PNG's header; the host decodes the pixels by the content path.
    private static Sprite LoadSprite(string fullPathWithoutExtension)
    {
        string file = fullPathWithoutExtension + ".png";
        using FileStream fs = File.OpenRead(file);
        if (!Sprite.TryReadPngSize(fs, out int w, out int h, out string? bad)) throw new InvalidDataException(bad);
        string rel;
        try { rel = Path.GetRelativePath(Content.root, file).Replace('\\', '/'); }
        catch (DirectoryNotFoundException) { rel = file; }
        return new Sprite { path = rel, width = w, height = h, name = Path.GetFileNameWithoutExtension(file) };
    }

    /// <summary>The resources folder; "resources" under the content folder unless set.</summary>
    public static string folder
    {
        get => _folder ?? Path.Combine(Content.root, "resources");
        set => _folder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Registers how to read a <typeparamref name="T"/>. The loader gets the full path without an
    /// extension and may throw <see cref="InvalidDataException"/> or <see cref="IOException"/> for a
    /// bad file. With <paramref name="extensions"/> it is called only when such a file exists;
    /// <see cref="FindFile"/> gives it the file.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, T?> loader, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        string[] exts = extensions.Length > 0 ? extensions.Select(Normalize).ToArray() : [.. KnownExtensions];
        lock (Gate) Loaders[typeof(T)] = new Loader(p => loader(p), exts);
    }

    /// <summary>The first existing file of <paramref name="fullPathWithoutExtension"/> with one of the extensions.</summary>
    public static string? FindFile(string fullPathWithoutExtension, params string[] extensions)
    {
        foreach (string e in extensions.Length > 0 ? extensions : [.. KnownExtensions])
        {
            string f = fullPathWithoutExtension + Normalize(e);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : class
    {
        Loader? loader;
        lock (Gate) Loaders.TryGetValue(typeof(T), out loader);
        if (loader == null)
        {
            Debug.LogWarning($"resource \"{path}\": no loader reads {typeof(T).Name} resources");
            return null;
        }
        string baseFolder;
        try { baseFolder = folder; }
        catch (DirectoryNotFoundException e)
        {
            Debug.LogWarning($"resource \"{path}\" not loaded: {e.Message}");
            return null;
        }
        string? full = Content.TryResolve(path ?? "", out string? error, baseFolder);
        if (full == null)
        {
            Debug.LogWarning($"resource refused: {error}; resources are loaded from inside the resources folder only");
            return null;
        }
        // Accept a path written with its extension too.
        foreach (string e in loader.extensions)
        {
            if (full.EndsWith(e, StringComparison.OrdinalIgnoreCase))
            {
                full = full[..^e.Length];
                break;
            }
        }
        string? found = FindFile(full, loader.extensions);
        if (found == null)
        {
            Debug.LogWarning($"resource \"{path}\" ({typeof(T).Name}) not found in {baseFolder} (tried {string.Join(", ", loader.extensions)})");
            return null;
        }
        // The file itself may be a link that leads out of the folder.
        if (Content.TryResolve(Path.GetRelativePath(baseFolder, found), out error, baseFolder) == null)
        {
            Debug.LogWarning($"resource refused: {error}; resources are loaded from inside the resources folder only");
            return null;
        }
        try
        {
            return (T?)loader.load(full);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"resource \"{path}\" ({typeof(T).Name}) could not be read: {e.Message}");
            return null;
        }
    }

    private static string Normalize(string ext) => ext.StartsWith('.') ? ext : "." + ext;
}

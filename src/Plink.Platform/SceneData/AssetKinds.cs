namespace Plink.Platform;

/// <summary>What an asset loader is given: the designer's path, the file it names, and the field it fills.</summary>
public readonly record struct AssetRequest(string kind, string path, string relativePath, string file, Type fieldType);

/// <summary>An asset kind that scene files name as <c>{"KIND": "path"}</c>.</summary>
public sealed class AssetKind
{
    internal AssetKind(string name, Func<AssetRequest, object?> load, string folder, string[] extensions, Type? assetType)
    {
        this.name = name;
        this.load = load;
        this.folder = folder;
        this.extensions = extensions;
        this.assetType = assetType;
    }

    public string name { get; }

    /// <summary>The folder under content/ the paths are relative to ("sprites"), or "" for the content folder itself.</summary>
    public string folder { get; }

    /// <summary>Extensions tried, in order, when the path has none (".png").</summary>
    public IReadOnlyList<string> extensions { get; }

    /// <summary>The type the loader returns, when known (shown to designers and used to match fields).</summary>
    public Type? assetType { get; }

    internal Func<AssetRequest, object?> load { get; }

    /// <summary>What stands in for a file of this kind that is there but damaged ("a silent clip"), or null: the scene is refused.</summary>
    internal (Func<AssetRequest, object?> make, string description)? standIn { get; set; }
}

/// <summary>
/// How a build treats an asset file that is there but cannot be read: the game loads the scene
/// with a stand-in and one warning per file; <c>plink check</c> reports it as a problem.
/// </summary>
internal sealed class DamagedAssets(bool standIn)
{
    public readonly bool standIn = standIn;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    public bool FirstTime(string file)
    {
        lock (_told) return _told.Add(file);
    }
}

/// <summary>
/// The asset kinds scene files may name. Each subsystem registers its own at start-up
/// (<c>AssetKinds.Register("sprite", r =&gt; Sprite.Load(r.file), "sprites", typeof(Sprite), ".png")</c>).
/// Paths are checked before a loader sees them: relative, inside content/, the file present.
/// </summary>
public static class AssetKinds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);

    // Names that mean something else in a field value.
    private static readonly string[] Reserved = ["ref", "component", "template"];

    /// <summary>Registers (or replaces) a kind. The loader gets the resolved file and returns the asset; it may throw with a reason.</summary>
    public static void Register(string kind, Func<AssetRequest, object?> load, string folder = "", Type? assetType = null, params string[] extensions)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(load);
        if (Reserved.Contains(kind)) throw new ArgumentException($"\"{kind}\" is taken by references and templates", nameof(kind));
        lock (Gate) Kinds[kind] = new AssetKind(kind, load, folder ?? "", extensions ?? [], assetType);
    }

    /// <summary>The simple form: the loader gets the path under content/ and the field's type.</summary>
    public static void Register(string kind, Func<string, Type, object?> load, string folder = "", params string[] extensions) =>
        Register(kind, r => load(r.relativePath, r.fieldType), folder, null, extensions);

    /// <summary>
    /// What the game uses in place of a damaged file of <paramref name="kind"/> (a silent clip, a
    /// blank picture), so the damage costs that asset and not its scene. <paramref name="description"/>
    /// is how the warning names it.
    /// </summary>
    public static void RegisterStandIn(string kind, Func<AssetRequest, object?> make, string description)
    {
        lock (Gate)
        {
            if (!Kinds.TryGetValue(kind, out AssetKind? k)) throw new ArgumentException($"no asset kind \"{kind}\" is registered", nameof(kind));
            k.standIn = (make, description);
        }
    }

    public static bool Unregister(string kind)
    {
        lock (Gate) return Kinds.Remove(kind);
    }

    public static AssetKind? Find(string kind)
    {
        lock (Gate) return Kinds.TryGetValue(kind, out AssetKind? k) ? k : null;
    }

    public static IReadOnlyList<AssetKind> All
    {
        get { lock (Gate) return Kinds.Values.OrderBy(k => k.name, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>
    /// Finds the file a designer's path names, or explains why not: the path leaves content/, or no
    /// file is there (listing what was looked for). Returns the path relative to content/ and the full path.
    /// </summary>
    internal static (string relative, string full)? Locate(AssetKind kind, string path, string contentRoot, out string? error)
    {
        string joined = kind.folder.Length == 0 ? path : kind.folder.TrimEnd('/') + "/" + path;
        // Check the designer's own path first, so the reason names what they wrote.
        if (Content.TryResolve(path, out error, contentRoot) == null) return null;
        string? full = Content.TryResolve(joined, out error, contentRoot);
        if (full == null) return null;
        var tried = new List<string>();
        bool hasExtension = kind.extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)) || (kind.extensions.Count == 0);
        if (hasExtension)
        {
            if (File.Exists(full)) return (joined, full);
            tried.Add(joined);
        }
        else
        {
            foreach (string ext in kind.extensions)
            {
                if (File.Exists(full + ext))
                    // The file itself may be a link that leads out.
                    return Content.TryResolve(joined + ext, out error, contentRoot) != null ? (joined + ext, full + ext) : null;
                tried.Add(joined + ext);
            }
        }
        error = $"missing asset file: no {string.Join(" or ", tried)} in the content folder";
        return null;
    }
}

namespace Plink.Platform;

/// <summary>
/// A check across files that <c>plink check</c> runs after every file has been read and built
/// (scene numbers named in data exist, a level's objects have the layout its code relies on, ...).
/// Classes implementing it in a registered assembly (<see cref="ComponentTypes.Register"/>) with a
/// constructor without arguments are found and run in name order.
/// </summary>
public interface ISceneCheck
{
    /// <summary>Adds one line per problem, naming the file, object, component and field as the loader's messages do.</summary>
    void Check(SceneCheckContext context, ICollection<string> problems);
}

/// <summary>What a cross-file check can look at.</summary>
public sealed class SceneCheckContext
{
    internal SceneCheckContext(string contentRoot, BuildOrder? buildOrder, bool wholeContent, IReadOnlyList<CheckedFile> files)
    {
        this.contentRoot = contentRoot;
        this.buildOrder = buildOrder;
        this.wholeContent = wholeContent;
        this.files = files;
    }

    public string contentRoot { get; }

    /// <summary>The build order, or null when build.json is missing or unreadable (that is reported already).</summary>
    public BuildOrder? buildOrder { get; }

    /// <summary>True when the whole content folder is checked, false for files given one by one.</summary>
    public bool wholeContent { get; }

    public IReadOnlyList<CheckedFile> files { get; }
}

/// <summary>One scene or template file as the check read and built it.</summary>
public sealed class CheckedFile
{
    internal CheckedFile(string path, string fullPath, bool isTemplate, int buildIndex)
    {
        this.path = path;
        this.fullPath = fullPath;
        this.isTemplate = isTemplate;
        this.buildIndex = buildIndex;
    }

    /// <summary>The file as messages name it.</summary>
    public string path { get; }

    public string fullPath { get; }

    public bool isTemplate { get; }

    /// <summary>Its number in the build order, or -1.</summary>
    public int buildIndex { get; }

    /// <summary>The parsed file, or null when it could not be read.</summary>
    public SceneFile? data { get; internal set; }

    /// <summary>Its root objects as built (no engine lifecycle has run on them), in file order.</summary>
    public IReadOnlyList<GameObject> roots { get; internal set; } = [];

    /// <summary>The problems found in the file itself.</summary>
    public IReadOnlyList<string> problems { get; internal set; } = [];

    public bool good => problems.Count == 0;
}

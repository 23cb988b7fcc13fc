namespace Plink.Platform;

/// <summary>The outcome of a check: every problem, one line each, and the files looked at.</summary>
public sealed class SceneCheckReport
{
    internal SceneCheckReport(IReadOnlyList<string> messages, IReadOnlyList<CheckedFile> files)
    {
        this.messages = messages;
        this.files = files;
    }

    public IReadOnlyList<string> messages { get; }

    public IReadOnlyList<CheckedFile> files { get; }

    public bool ok => messages.Count == 0;
}

/// <summary>
/// Validates scene data the way loading would, without running a game: the build order, every
/// scene and template of a content folder (or the files given), each parsed and built with its
/// fields bound, then the cross-file checks (<see cref="ISceneCheck"/>). No engine needs to run.
/// </summary>
public sealed class SceneChecker
{
    private readonly TemplateLibrary _templates;
    private readonly SceneBuilder _builder;

    public SceneChecker(string? contentFolder = null)
    {
        contentRoot = Path.GetFullPath(contentFolder ?? Content.root);
        _templates = new TemplateLibrary(contentRoot);
        _builder = new SceneBuilder(contentRoot, _templates);
        checks = DiscoverChecks();
    }

    public string contentRoot { get; }

    /// <summary>The cross-file checks that run after the files: those of the registered assemblies; add more as needed.</summary>
    public List<ISceneCheck> checks { get; }

    /// <summary>Checks build.json, every scene file (those of the build order first) and every template.</summary>
    public SceneCheckReport CheckAll()
    {
        var messages = new List<string>();
        var order = ReadBuildOrder(messages);
        var files = new List<CheckedFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (order != null)
        {
            for (int i = 0; i < order.Count; i++)
            {
                if (order.scenes[i].Length == 0) continue;
                string full = order.FullPathOf(i);
                if (File.Exists(full) && seen.Add(full)) files.Add(CheckScene(full, order.scenes[i], i, messages));
            }
        }
        foreach (string full in Enumerate(contentRoot, "*.scene.json"))
        {
            if (seen.Add(full)) files.Add(CheckScene(full, Display(full), IndexIn(order, full), messages));
        }
        string templates = Path.Combine(contentRoot, TemplateLibrary.Folder);
        foreach (string full in Enumerate(templates, "*" + TemplateLibrary.Suffix))
        {
            files.Add(CheckTemplate(full, messages));
        }
        RunChecks(new SceneCheckContext(contentRoot, order, true, files), messages);
        return new SceneCheckReport(messages, files);
    }

    /// <summary>Checks the given scene or template files (paths as a user types them: relative to the working folder, or absolute).</summary>
    public SceneCheckReport CheckFiles(IEnumerable<string> paths)
    {
        var messages = new List<string>();
        BuildOrder? order = File.Exists(Path.Combine(contentRoot, BuildOrder.FileName)) ? BuildOrder.Read(contentRoot, new ProblemList()) : null;
        var files = new List<CheckedFile>();
        foreach (string path in paths)
        {
            string full = Path.GetFullPath(path);
            if (!File.Exists(full))
            {
                messages.Add(new Where(path).Say("file not found"));
                continue;
            }
            files.Add(full.EndsWith(TemplateLibrary.Suffix, StringComparison.OrdinalIgnoreCase)
                ? CheckTemplate(full, messages)
                : CheckScene(full, Display(full, path), IndexIn(order, full), messages));
        }
        RunChecks(new SceneCheckContext(contentRoot, order, false, files), messages);
        return new SceneCheckReport(messages, files);
    }

    private BuildOrder? ReadBuildOrder(List<string> messages)
    {
        var problems = new ProblemList();
        BuildOrder? order = BuildOrder.Read(contentRoot, problems);
        messages.AddRange(problems.items);
        return order;
    }

    private CheckedFile CheckScene(string full, string display, int buildIndex, List<string> messages)
    {
        var checkedFile = new CheckedFile(display, full, false, buildIndex);
        var problems = new ProblemList();
        try
        {
            SceneFile? data = SceneFileParser.Read(full, display, problems);
            checkedFile.data = data;
            if (data != null)
            {
                // A scene of its own that never goes live: nothing wakes, nothing joins a running game.
                var scene = new Scene(buildIndex, BuildOrder.NameOf(display), display);
                checkedFile.roots = _builder.Build(data, scene, problems);
            }
        }
        catch (Exception e)
        {
            problems.Add(new Where(display), $"the check itself failed ({e.GetType().Name}: {e.Message}); please report this");
        }
        checkedFile.problems = problems.items;
        messages.AddRange(problems.items);
        return checkedFile;
    }

    private CheckedFile CheckTemplate(string full, List<string> messages)
    {
        string display = Display(full);
        var checkedFile = new CheckedFile(display, full, true, -1);
        var problems = new ProblemList();
        try
        {
            string templatesDir = Path.Combine(contentRoot, TemplateLibrary.Folder) + Path.DirectorySeparatorChar;
            if (full.StartsWith(templatesDir, StringComparison.Ordinal))
            {
                // Through the library, so the scenes that name it share the one copy.
                string name = full[templatesDir.Length..^TemplateLibrary.Suffix.Length].Replace('\\', '/');
                TemplateResult t = _templates.Load(name);
                foreach (string p in t.problems) problems.AddLine(p);
                if (t.root != null) checkedFile.roots = [t.root];
                checkedFile.data = t.root != null ? SceneFileParser.Read(full, display, new ProblemList()) : null;
            }
            else
            {
                SceneFile? data = SceneFileParser.Read(full, display, problems);
                checkedFile.data = data;
                if (data != null) checkedFile.roots = _builder.Build(data, null, problems, asTemplate: true);
            }
        }
        catch (Exception e)
        {
            problems.Add(new Where(display), $"the check itself failed ({e.GetType().Name}: {e.Message}); please report this");
        }
        checkedFile.problems = problems.items;
        messages.AddRange(problems.items);
        return checkedFile;
    }

    private void RunChecks(SceneCheckContext context, List<string> messages)
    {
        foreach (ISceneCheck check in checks)
        {
            try
            {
                check.Check(context, messages);
            }
            catch (Exception e)
            {
                messages.Add($"{check.GetType().Name}: the check itself failed ({e.GetType().Name}: {e.Message}); please report this");
            }
        }
    }

    private static List<ISceneCheck> DiscoverChecks() =>
        ComponentTypes.assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(ISceneCheck).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (ISceneCheck)Activator.CreateInstance(t)!)
            .ToList();

    private static IEnumerable<string> Enumerate(string folder, string pattern) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal)
            : [];

    private static int IndexIn(BuildOrder? order, string full)
    {
        if (order == null) return -1;
        for (int i = 0; i < order.Count; i++)
            if (order.scenes[i].Length > 0 && order.FullPathOf(i) == full) return i;
        return -1;
    }

    /// <summary>Files inside the content folder are named relative to it, as the build order and templates name them.</summary>
    private string Display(string full, string? typed = null)
    {
        string prefix = contentRoot.EndsWith(Path.DirectorySeparatorChar) ? contentRoot : contentRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full[prefix.Length..].Replace('\\', '/') : typed ?? full;
    }
}

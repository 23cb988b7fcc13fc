namespace Plink.Platform;

/// <summary>A template as loaded: its root object (no scene), or the problems that stopped it.</summary>
internal sealed record TemplateResult(GameObject? root, IReadOnlyList<string> problems);

/// <summary>
/// The templates of a content folder (<c>templates/NAME.template.json</c>), each loaded once and
/// kept as an object tree that belongs to no scene; <c>Instantiate</c> copies it. A template may
/// name itself or another template that names it back: it is registered before its fields are bound.
/// </summary>
internal sealed class TemplateLibrary
{
    private readonly Dictionary<string, TemplateResult> _loaded = new(StringComparer.Ordinal);
    private readonly string _contentRoot;
    private readonly SceneBuilder _builder;

    public TemplateLibrary(string contentRoot, DamagedAssets? damaged = null)
    {
        _contentRoot = contentRoot;
        _builder = new SceneBuilder(contentRoot, this, damaged);
    }

    public const string Folder = "templates";
    public const string Suffix = ".template.json";

    public static string RelativePathOf(string name) => $"{Folder}/{name}{Suffix}";

    public TemplateResult Load(string name)
    {
        if (_loaded.TryGetValue(name, out TemplateResult? known)) return known;
        string relative = RelativePathOf(name);
        if (string.IsNullOrWhiteSpace(name) || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return _loaded[name] = new TemplateResult(null, [$"template names are bare, as in {{\"template\": \"droplet\"}} for {RelativePathOf("droplet")}; got \"{name}\""]);
        string? full = Content.TryResolve(relative, out string? error, _contentRoot);
        if (full == null) return _loaded[name] = new TemplateResult(null, [$"template \"{name}\": {error}"]);
        if (!File.Exists(full)) return _loaded[name] = new TemplateResult(null, [$"{relative}: no such template file"]);

        var problems = new ProblemList();
        SceneFile? file = SceneFileParser.Read(full, relative, problems);
        if (file == null) return _loaded[name] = new TemplateResult(null, problems.items);
        _builder.Build(file, null, problems, asTemplate: true, rootsCreated: roots =>
        {
            // Registered now, so fields of this template (or of those it names) can name it.
            if (roots.Count > 0) _loaded[name] = new TemplateResult(roots[0], []);
        });
        if (problems.Count > 0 || !_loaded.TryGetValue(name, out TemplateResult? done))
            return _loaded[name] = new TemplateResult(null, problems.Count > 0 ? problems.items : [$"{relative}: the template has no object"]);
        return done;
    }
}

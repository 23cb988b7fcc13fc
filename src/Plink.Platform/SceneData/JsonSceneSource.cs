namespace Plink.Platform;

/// <summary>
/// The build order and scenes of a content folder, as JSON files: <c>build.json</c>, the scene files
/// it names, and <c>templates/NAME.template.json</c> (loaded once and kept). A bad file is refused
/// with a <see cref="SceneDataException"/> naming the file, object, component and field.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly BuildOrder _order;
    private readonly TemplateLibrary _templates;
    private readonly SceneBuilder _builder;

    /// <summary>Reads the build order of <paramref name="contentFolder"/> (<see cref="Content.root"/> by default).</summary>
    public JsonSceneSource(string? contentFolder = null)
    {
        contentRoot = Path.GetFullPath(contentFolder ?? Content.root);
        _order = BuildOrder.Load(contentRoot);
        // A damaged sound or picture costs that asset, not the scene: a stand-in and one warning.
        var damaged = new DamagedAssets(standIn: true);
        _templates = new TemplateLibrary(contentRoot, damaged);
        _builder = new SceneBuilder(contentRoot, _templates, damaged);
    }

    public string contentRoot { get; }

    public BuildOrder buildOrder => _order;

    public int Count => _order.Count;

    public string NameOf(int buildIndex) => BuildOrder.NameOf(_order.scenes[buildIndex]);

    public string PathOf(int buildIndex) => _order.scenes[buildIndex];

    /// <summary>Reads and builds scene <paramref name="buildIndex"/>; its objects wake after this returns.</summary>
    public void Build(int buildIndex, Scene scene)
    {
        SceneFile file = LoadFile(buildIndex);
        var problems = new ProblemList();
        _builder.Build(file, scene, problems);
        problems.ThrowIfAny();
    }

    /// <summary>The parsed file of scene <paramref name="buildIndex"/> (with its raw solution section), for tools.</summary>
    public SceneFile LoadFile(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_order.Count)
            throw new SceneDataException($"{BuildOrder.FileName}: there is no scene {buildIndex} (0 to {_order.Count - 1})");
        string relative = _order.scenes[buildIndex];
        return SceneFile.Load(_order.FullPathOf(buildIndex), relative);
    }

    /// <summary>A template's root object (belonging to no scene), loaded on first use; Instantiate copies it.</summary>
    public GameObject Template(string name)
    {
        TemplateResult t = _templates.Load(name);
        return t.root ?? throw new SceneDataException(t.problems);
    }
}

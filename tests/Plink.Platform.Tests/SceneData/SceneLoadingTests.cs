/*
 * Checks how scene and template files become live objects: field binding, references, object
 * order, the moment Awake runs, and refusal of a bad file. The constructor writes a small content
 * folder for each test, and a test that needs other content writes its file before it creates the
 * source. Most tests load scene 0 through a HeadlessHost, while the template cache is checked on
 * JsonSceneSource directly. Awake calls of the fixture components and RecordingSource write to the
 * static WakeLog, whose line order shows what ran first.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.SceneData;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TempContent _content = new();

    public SceneLoadingTests()
    {
        // Has to come before any load: it registers the component types, the blob asset kind and
        // the ramp converter that the files below name.
        SceneDataSetup.Ensure();
        // The log is static, so lines from earlier tests would otherwise count in this one.
        WakeLog.lines.Clear();
        _content.Write("build.json", """{ "scenes": [ "scenes/00-level.scene.json" ], }""");
        _content.Write("blobs/leaf.txt", "green");
        _content.Write("templates/droplet.template.json", """
            {
              // The template's own reference (spawner.outlet -> its child) must point into each copy.
              "objects": [
                { "id": "root", "name": "Droplet", "tag": "Drop",
                  "components": [ { "type": "Spawner", "fields": { "outlet": { "ref": "tip" } } } ] },
                { "id": "tip", "name": "Tip", "parent": "root", "transform": { "position": [0, 1] } },
              ]
            }
            """);
        // The comments and trailing commas are part of the test, as the reader has to accept them.
        // The judge refers to the launcher further down, and the launcher refers back to the
        // judge, so neither can be fully bound when it is first read.
        _content.Write("scenes/00-level.scene.json", """
            {
              "objects": [
                // Children come before their parent in the file: they must still keep file order.
                { "id": "c1", "name": "First", "parent": "pieces" },
                { "id": "judge", "name": "Judge", "tag": "Judge",
                  "transform": { "position": [0, 144], "euler": 90, "scale": 2 },
                  "components": [ { "type": "Judge", "fields": {
                      "errorTolerant": 0.12, "count": 3, "small": 255, "material": "Ring",
                      "size": [3, 0.4], "offset": [1, 2, 3], "tint": "#FF000080", "turn": [0, 0, 45],
                      "rhythmIntervalList": [ { "time": 0, "materialType": "Leaf" }, { "time": 0.82, "materialType": "Ring" } ],
                      "words": ["a", "b"], "launcher": { "ref": "launcher" }, "anchor": { "ref": "c2" },
                      "spawner": { "ref": "launcher", "component": "Spawner" },
                      "dropletTemplate": { "template": "droplet" }, "blob": { "blob": "leaf" },
                      "ramp": [0.5, 2], "secret": 42,
                  } } ] },
                { "id": "pieces", "name": "Pieces", "active": true },
                { "id": "c2", "name": "Second", "parent": "pieces", "active": false },
                { "id": "c3", "name": "Third", "parent": "pieces" },
                { "id": "launcher", "name": "Launcher",
                  "components": [ { "type": "Spawner", "enabled": false, "fields": { "judge": { "ref": "judge" } } } ] },
              ],
              "solution": { "pieces": [ { "ref": "rotor", "steps": 2 } ], "launch": "space" },
            }
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Loading finishes only with the next frame. The error log is checked too, because a refused
    /// scene also ends with isDone set.
    /// </summary>
    private Scene LoadLevel(HeadlessHost host)
    {
        AsyncOperation op = host.LoadScene(0);
        host.Frame();
        Assert.True(op.isDone);
        Assert.Empty(host.log.Of(LogLevel.Error));
        return SceneManager.GetSceneByBuildIndex(0)!;
    }

    [Fact]
    public void Fields_of_every_kind_are_bound_and_references_resolve_both_ways()
    {
        using var host = new HeadlessHost(new JsonSceneSource(_content.root));
        Scene scene = LoadLevel(host);
        Judge judge = GameObject.Find("Judge")!.GetComponent<Judge>()!;
        GameObject launcher = GameObject.Find("Launcher")!;

        Assert.Equal(0.12f, judge.errorTolerant);
        Assert.Equal((3, (byte)255, PieceMaterial.Ring), (judge.count, judge.small, judge.material));
        Assert.Equal(new Vector2(3, 0.4f), judge.size);
        Assert.Equal(new Vector3(1, 2, 3), judge.offset);
        // The last two hex digits are the alpha: 80 is 128, and 128 / 255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), judge.tint);
        Assert.Equal(45f, judge.turn.eulerAngles.z, 3);
        Assert.Equal([(0f, PieceMaterial.Leaf), (0.82f, PieceMaterial.Ring)], judge.rhythmIntervalList.Select(i => (i.time, i.materialType)));
        Assert.Equal(["a", "b"], judge.words);
        // A private field is bound as well when it carries SerializeField; without that it would
        // still hold its initial -1.
        Assert.Equal(42, judge.Secret);
        Assert.Equal("green", judge.blob!.text);
        Assert.Equal((0.5f, 2f), (judge.ramp!.from, judge.ramp.to));

        // Forward reference (judge -> later launcher) and back (launcher -> earlier judge).
        Assert.Same(launcher, judge.launcher);
        // This reference names a component, so it yields the Spawner itself, while the plain one
        // above yields the object.
        Assert.Same(launcher.GetComponent<Spawner>(), judge.spawner);
        Assert.Same(judge, judge.spawner!.judge);
        Assert.False(judge.spawner.enabled);
        // A plain reference bound to a Transform field gives the transform of the object named.
        Assert.Equal("Second", judge.anchor!.name);

        Transform t = judge.transform;
        // Short forms are filled in: two position numbers leave z at 0, a single euler number
        // turns about z, and a single scale number applies to all three axes.
        Assert.Equal(new Vector3(0, 144, 0), t.localPosition);
        Assert.Equal(90f, t.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Assert.Equal("Judge", judge.tag);

        Assert.Equal(["Judge", "Pieces", "Launcher"], scene.GetRootGameObjects().Select(g => g.name));
        Transform pieces = GameObject.Find("Pieces")!.transform;
        // "First" stands in the file before its own parent and must still come out as child 0.
        Assert.Equal(["First", "Second", "Third"], Enumerable.Range(0, pieces.childCount).Select(i => pieces.GetChild(i).name));
        Assert.False(pieces.GetChild(1).gameObject.activeSelf);
    }

    [Fact]
    public void Awake_runs_after_the_whole_scene_is_built_and_bound()
    {
        // The wrapper logs "built" when the inner Build returns, so an Awake that ran during the
        // build would be logged ahead of it.
        var source = new RecordingSource(new JsonSceneSource(_content.root));
        using var host = new HeadlessHost(source);
        LoadLevel(host);
        // The disabled spawner still wakes (Awake does not wait for enabling).
        Assert.Equal(["built", "awake Judge: spawner bound=True", "awake Launcher"], WakeLog.lines);
    }

    [Fact]
    public void A_template_belongs_to_no_scene_and_its_copies_carry_designer_fields()
    {
        using var host = new HeadlessHost(new JsonSceneSource(_content.root));
        Scene scene = LoadLevel(host);
        // The template is reached through the judge's bound field, the way game code would get at
        // it.
        GameObject template = GameObject.Find("Judge")!.GetComponent<Judge>()!.dropletTemplate!;
        Assert.Null(template.scene);
        Assert.False(template.activeInHierarchy);

        GameObject copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.identity);
        host.Frame();
        Assert.Same(scene, copy.scene);
        Assert.Equal("Drop", copy.tag);
        Spawner s = copy.GetComponent<Spawner>()!;
        // The reference inside the template is redirected for the copy: it points to the copy's
        // own child, not to the template's.
        Assert.Same(copy.transform.GetChild(0), s.outlet);
        Assert.NotSame(template.transform.GetChild(0), s.outlet);
        // The tip sits at (0, 1) below its parent, so a copy placed at (5, 0, 0) puts it at (5, 1,
        // 0).
        Assert.Equal(new Vector3(5, 1, 0), s.outlet!.position);
        // The template's own components stay in their first state, even though a scene was loaded
        // and a frame has run.
        Assert.Equal(LifecycleState.Created, template.GetComponent<Spawner>()!.lifecycleState);
    }

    [Fact]
    public void Templates_load_once_and_the_solution_stays_raw()
    {
        // A template may name itself (a spawner that copies its own kind) without looping.
        _content.Write("templates/self.template.json", """
            { "objects": [ { "id": "r", "components": [ { "type": "Judge", "fields": { "dropletTemplate": { "template": "self" } } } ] } ] }
            """);
        var source = new JsonSceneSource(_content.root);
        Assert.Same(source.Template("droplet"), source.Template("droplet"));
        GameObject self = source.Template("self");
        // The field holds the very object that was being loaded; loading a new one at each mention
        // would never end.
        Assert.Same(self, self.GetComponent<Judge>()!.dropletTemplate);
        SceneFile file = source.LoadFile(0);
        // The solution stays plain JSON for its reader to interpret: its "ref" to "rotor" matches
        // no object in the scene, and the load still logs no error.
        Assert.Equal("space", file.solution!.Value.GetProperty("launch").GetString());
        Assert.Equal("00-level", source.NameOf(0));
        Assert.Equal("scenes/00-level.scene.json", source.PathOf(0));
    }

    [Fact]
    public void A_refused_scene_loads_nothing_and_logs_the_message()
    {
        // Replaces the scene written by the constructor, before the source is created. One
        // misspelt field is enough to refuse the whole scene.
        _content.Write("scenes/00-level.scene.json", """{ "objects": [ { "id": "j", "components": [ { "type": "Judge", "fields": { "cuont": 1 } } ] } ] }""");
        using var host = new HeadlessHost(new JsonSceneSource(_content.root));
        AsyncOperation op = host.LoadScene(0);
        host.Frame();
        // isDone says only that the operation has ended; the refusal shows in the empty scene list
        // and in the log.
        Assert.True(op.isDone);
        Assert.Empty(SceneManager.loadedScenes);
        string error = Assert.Single(host.log.Of(LogLevel.Error));
        // The object has no name in the file, so its id stands in the brackets too.
        Assert.Contains("scenes/00-level.scene.json: object \"j\" (j), component Judge, field \"cuont\": unknown field", error);
        Assert.Contains("did you mean \"count\"?", error);
        Assert.Empty(WakeLog.lines);
    }

    [Fact]
    public void Objects_made_by_code_while_a_scene_builds_also_wake_after_it()
    {
        var source = new DelegateSceneSource().Add("code", scene =>
        {
            // No scene file is involved here: a component added by code during the build has to
            // wait for the build to end just the same.
            new GameObject("Launcher").AddComponent<Spawner>();
            WakeLog.lines.Add("built");
        });
        using var host = new HeadlessHost(source);
        host.LoadScene(0);
        host.Frame();
        Assert.Equal(["built", "awake Launcher"], WakeLog.lines);
    }

    private sealed class RecordingSource(ISceneSource inner) : ISceneSource
    {
        public int Count => inner.Count;
        public string NameOf(int buildIndex) => inner.NameOf(buildIndex);
        public string PathOf(int buildIndex) => inner.PathOf(buildIndex);

        public void Build(int buildIndex, Scene scene)
        {
            inner.Build(buildIndex, scene);
            // Reached only if the inner build returns normally, so a build that throws leaves no
            // "built" line.
            WakeLog.lines.Add("built");
        }
    }
}

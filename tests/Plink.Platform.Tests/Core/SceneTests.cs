/*
 * Covers loading and unloading scenes, finding objects by name or tag, and copying objects. Load
 * and unload requests are queued and take effect when the host runs a frame, so the tests look
 * both before and after host.Frame(). Scenes.Numbered supplies scenes whose builder receives the
 * scene number, which goes into names and tags to show where an object came from. The tag test
 * checks the engine's lookup against WalkFor, a plain walk over the objects, and its stored counts
 * against TaggedIn. SceneWakeTests covers an object that leaves its scene while that scene is
 * waking.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Loads_complete_in_a_later_frame_in_request_order_and_the_first_becomes_active()
    {
        using var host = new HeadlessHost(Scenes.Numbered(4, (n, _) => new GameObject("obj" + n)));
        host.LoadScene(2);
        host.LoadScene(0);
        // LoadScene only queues the request; nothing is loaded until a frame runs.
        Assert.Equal(0, SceneManager.sceneCount);
        host.Frame();
        // Request order, not build order: 2 was asked for first, so it comes first and becomes the
        // active scene.
        Assert.Equal([2, 0], SceneManager.loadedScenes.Select(s => s.buildIndex));
        Assert.Equal(2, SceneManager.GetActiveScene()!.buildIndex);
        Assert.True(SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(0)));
        Assert.Equal(0, SceneManager.GetActiveScene()!.buildIndex);
    }

    [Fact]
    public void Unloading_destroys_the_scene_at_the_end_of_the_frame_and_moves_the_active_scene()
    {
        using var host = new HeadlessHost(Scenes.Numbered(3, (n, _) => new GameObject("obj" + n)));
        host.LoadScene(1);
        host.LoadScene(2);
        host.Frame();
        GameObject obj1 = GameObject.Find("obj1")!;
        // Scene 1 was loaded first and is therefore active, so removing it also forces a new
        // active scene to be chosen.
        AsyncOperation op = SceneManager.UnloadSceneAsync(1);
        Assert.False(op.isDone);
        Assert.True(obj1.IsAlive);
        host.Frame();
        Assert.True(op.isDone);
        Assert.False(obj1.IsAlive);
        Assert.Equal([2], SceneManager.loadedScenes.Select(s => s.buildIndex));
        Assert.Equal(2, SceneManager.GetActiveScene()!.buildIndex);
    }

    [Fact]
    public void Bad_scene_numbers_and_failing_builders_log_an_error_and_load_nothing()
    {
        // Numbered(1) supplies scene 0, so the added scene has number 1. It creates an object
        // before throwing, to show that a half-built scene is cleared away.
        var source = Scenes.Numbered(1).Add("broken", _ => { new GameObject("half"); throw new InvalidDataException("bad data in file"); });
        using var host = new HeadlessHost(source);
        AsyncOperation missing = SceneManager.LoadSceneAsync(7, LoadSceneMode.Additive);
        // An unknown number is settled at once, without a frame; a failing builder is found out
        // only when its load runs.
        Assert.True(missing.isDone);
        AsyncOperation broken = host.LoadScene(1);
        host.Frame();
        Assert.True(broken.isDone);
        Assert.Equal(0, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("half"));
        Assert.Contains(host.log.Of(LogLevel.Error), m => m.Contains("scene 7"));
        Assert.Contains(host.log.Of(LogLevel.Error), m => m.Contains("bad data in file"));
        Assert.False(SceneManager.UnloadSceneAsync(5).isDone && SceneManager.sceneCount > 0);
    }

    private sealed class Asker : MonoBehaviour
    {
        public GameObject? found;
        public void Look() => found = GameObject.Find("Shared");
        /// <summary>
        /// The lookup has to happen inside a callback, because that is how the engine knows which
        /// component is asking.
        /// </summary>
        protected internal override void Start() => Look();
    }

    [Fact]
    public void Lookups_search_the_asking_components_scene_first_then_the_active_scene()
    {
        // Three levels each own an object named "Shared"; each asker must find its own.
        using var host = new HeadlessHost(Scenes.Numbered(3, (n, _) =>
        {
            new GameObject("Shared") { tag = "T" + n };
            new GameObject("asker" + n).AddComponent<Asker>();
        }));
        host.LoadScene(0);
        host.LoadScene(1);
        host.LoadScene(2);
        host.Frame();
        for (int n = 0; n < 3; n++)
        {
            // Reached through the scene's own roots, so the check does not lean on the lookup
            // being tested. Scene 0 is active while the askers start, so tags T1 and T2 prove that
            // the asker's scene comes before the active one.
            var asker = SceneManager.GetSceneByBuildIndex(n)!.GetRootGameObjects().Single(g => g.name == "asker" + n).GetComponent<Asker>()!;
            Assert.Equal("T" + n, asker.found!.tag);
        }
        // No component asking: the active scene wins.
        SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(1));
        // Called from the test rather than from a callback, so there is no asking component and
        // the active scene decides.
        Assert.Equal("T1", GameObject.Find("Shared")!.tag);
    }

    [Fact]
    public void Lookups_skip_inactive_objects_and_kept_objects_survive_unloads()
    {
        using var host = new HeadlessHost(Scenes.Numbered(2, (n, _) =>
        {
            if (n == 0)
            {
                var kept = new GameObject("Kept");
                // Takes the object out of scene 0, so unloading that scene leaves it alive.
                EngineObject.DontDestroyOnLoad(kept);
            }
            new GameObject("Hidden" + n).SetActive(false);
        }));
        host.LoadScene(0);
        host.Frame();
        Assert.Null(GameObject.Find("Hidden0"));
        SceneManager.UnloadSceneAsync(0);
        host.Frame();
        Assert.NotNull(GameObject.Find("Kept"));
        // The kept object's place is not counted as a loaded scene.
        Assert.Equal(0, SceneManager.sceneCount);
    }

    // A tag lookup passes by subtrees with nothing tagged; the counts behind that must follow every
    // way an object gets, loses or moves a tag, or the camera goes missing.
    public static TheoryData<string> TagChanges => new()
    {
        "tagged after it was parented deep",
        "a tagged object moved under an untagged branch",
        "the first of two loses its tag",
        "the first of two is destroyed",
        "an untagged branch holding the first is destroyed",
        "a tagged copy is made under a branch",
        "a tagged object is moved out to the scene's roots",
    };

    [Theory]
    [MemberData(nameof(TagChanges))]
    public void Tag_lookups_find_what_a_walk_of_every_object_finds(string change)
    {
        using HeadlessHost host = Scenes.HostWith(_ => { });
        // Two long branches of untagged objects, as a strip of markers is.
        GameObject Branch(string name)
        {
            var root = new GameObject(name);
            // Fifty children directly under the root, so child indexes can be used to pick places
            // in the branch.
            for (int i = 0; i < 50; i++) new GameObject($"{name}{i}").transform.SetParent(root.transform, false);
            return root;
        }
        GameObject a = Branch("a"), b = Branch("b");
        GameObject first = a.transform.GetChild(40).gameObject, second = b.transform.GetChild(10).gameObject;
        first.tag = "Probe";
        second.tag = "Probe";
        // The walk goes through all of branch a before b, so a's child 40 is found ahead of b's
        // child 10.
        Assert.Same(first, GameObject.FindWithTag("Probe"));

        // The labels must match the strings in TagChanges letter for letter: a string without a
        // case changes nothing, and the checks below would then see just the starting layout.
        switch (change)
        {
            case "tagged after it was parented deep":
                first.tag = "Untagged";
                second.tag = "Untagged";
                // Parented first and tagged afterwards, two levels below b, so setting the tag has
                // to update the counts of the ancestors above it.
                var deep = new GameObject("deep");
                deep.transform.SetParent(b.transform.GetChild(3), false);
                deep.tag = "Probe";
                break;
            case "a tagged object moved under an untagged branch":
                // A tag of its own, so the two Probe objects cannot answer in its place.
                var lone = new GameObject("lone") { tag = "Other" };
                lone.transform.SetParent(b.transform.GetChild(20), true);
                Assert.Same(lone, GameObject.FindWithTag("Other"));
                break;
            case "the first of two loses its tag":
                first.tag = "Untagged";
                break;
            case "the first of two is destroyed":
                EngineObject.Destroy(first);
                // Destruction takes effect at the end of a frame; without this one the lookup
                // would still find the object.
                host.Frame();
                break;
            case "an untagged branch holding the first is destroyed":
                // Two stages. Losing an untagged sibling must leave the branch's count at one.
                // Then the tagged object is moved under child 0 and destroyed along with it, which
                // must bring a's count to zero and leave the second object as the answer.
                EngineObject.Destroy(a.transform.GetChild(39).gameObject); // a sibling: the branch keeps its count
                host.Frame();
                Assert.Same(first, GameObject.FindWithTag("Probe"));
                first.transform.SetParent(a.transform.GetChild(0), false);
                EngineObject.Destroy(a.transform.GetChild(0).gameObject);
                host.Frame();
                break;
            case "a tagged copy is made under a branch":
                first.tag = "Untagged";
                second.tag = "Untagged";
                var template = new GameObject("template") { tag = "Probe" };
                // Switched off so that lookups pass over the template and the copy is the only
                // possible answer. The copy comes out inactive as well, hence the SetActive(true)
                // below.
                template.SetActive(false);
                GameObject copy = EngineObject.Instantiate(template, a.transform.GetChild(5));
                copy.SetActive(true);
                Assert.Same(copy, GameObject.FindWithTag("Probe"));
                EngineObject.Destroy(copy);
                host.Frame();
                break;
            case "a tagged object is moved out to the scene's roots":
                // Branch a must give up its count, since the object no longer lies beneath it.
                first.transform.SetParent(null, true);
                break;
        }
        // Where nothing carries the tag both sides give null, which Assert.Same accepts.
        // "Untagged" matters because the counts leave out such objects, so a branch with a count
        // of zero may still hold the answer.
        foreach (string tag in new[] { "Probe", "Other", "Untagged" })
            Assert.Same(WalkFor(tag), GameObject.FindWithTag(tag));
        // Counts left too high would only slow lookups down; they must come back all the same.
        Assert.Equal(TaggedIn(a.transform), a.transform.tagged);
        Assert.Equal(TaggedIn(b.transform), b.transform.tagged);
    }

    /// <summary>
    /// Counts t itself and everything below it, active or not; the engine's tagged number must
    /// follow the same rule. A branch of 50 with one tagged child gives 1.
    /// </summary>
    private static int TaggedIn(Transform t)
    {
        int n = t.gameObject.tag != "Untagged" ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += TaggedIn(t.GetChild(i));
        return n;
    }

    // Every active object of the active scene, depth first in list order, as a lookup walks them.
    private static GameObject? WalkFor(string tag)
    {
        static GameObject? In(Transform t, string tag)
        {
            // An inactive object hides its whole subtree, so its children are not visited.
            if (!t.gameObject.activeInHierarchy) return null;
            // The object is tested before its children, so a tagged parent wins over a tagged
            // child.
            if (t.gameObject.tag == tag) return t.gameObject;
            for (int i = 0; i < t.childCount; i++)
                if (In(t.GetChild(i), tag) is GameObject g) return g;
            return null;
        }
        foreach (GameObject root in SceneManager.GetActiveScene()!.GetRootGameObjects())
            if (In(root.transform, tag) is GameObject g) return g;
        return null;
    }

    /// <summary>
    /// The fields stand for different copying rules: child and self point inside the template and
    /// must point inside the copy, outside must stay as it is, and the list must be duplicated.
    /// </summary>
    private sealed class Holder : MonoBehaviour
    {
        public GameObject? child;
        public Holder? self;
        public GameObject? outside;
        public List<int> numbers = new();
        public int runtimeOnly;
    }

    // A reserved copy is made ahead; taking one must give what a fresh copy gives, and copies go
    // on once the reserve is used up.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Instantiate_copies_designer_fields_and_points_inner_references_at_the_copy(int reserved)
    {
        using var host = Scenes.HostWith(_ => { });
        var outside = new GameObject("outside");
        var template = new GameObject("tpl");
        var child = new GameObject("kid");
        child.transform.SetParent(template.transform, false);
        var h = template.AddComponent<Holder>();
        h.child = child;
        h.self = h;
        h.outside = outside;
        h.numbers.Add(3);
        if (reserved > 0) EngineObject.Reserve(template, reserved);
        var copies = new List<GameObject>();
        // Three copies against a reserve of two, so the last is made after the reserve has run
        // out.
        for (int i = 0; i < 3; i++)
        {
            // The height differs on each pass, so a copy left at an earlier position would fail
            // the check.
            GameObject copy = EngineObject.Instantiate(template, new Vector3(1, 2 + i, 0), Quaternion.identity);
            var hc = copy.GetComponent<Holder>()!;
            Assert.Equal("tpl(Clone)", copy.name);
            Assert.Same(copy.transform.GetChild(0).gameObject, hc.child);
            Assert.Same(hc, hc.self);
            Assert.Same(outside, hc.outside);
            Assert.Equal([3], hc.numbers);
            // Equal contents are not enough: with a shared list, a change in one copy would reach
            // the template.
            Assert.NotSame(h.numbers, hc.numbers);
            Assert.Equal(new Vector3(1, 2 + i, 0), copy.transform.position);
            Assert.True(hc.isActiveAndEnabled);
            // A copy from the reserve must end up in the active scene just as a fresh one does.
            Assert.Same(SceneManager.GetActiveScene(), copy.scene);
            // Guards against one reserved object being handed out twice.
            Assert.DoesNotContain(copy, copies);
            copies.Add(copy);
        }
        Assert.NotNull(GameObject.Find("tpl(Clone)"));
    }
}

public class SceneWakeTests
{
    private sealed class Keeper : MonoBehaviour
    {
        /// <summary>
        /// Leaves the loading scene in the middle of its wake pass. A pass that counts on by index
        /// would then step over the root that follows.
        /// </summary>
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
    }

    private sealed class Woken : MonoBehaviour
    {
        public bool awake;
        protected internal override void Awake() => awake = true;
    }

    [Fact]
    public void An_object_kept_across_loads_in_its_Awake_does_not_make_the_next_root_miss_its_wake()
    {
        using var host = Scenes.HostWith(_ =>
        {
            new GameObject("keeper").AddComponent<Keeper>();
            // Must be created right after the keeper, since the next root is the one that could be
            // missed.
            new GameObject("next").AddComponent<Woken>();
        });
        Assert.True(GameObject.Find("next")!.GetComponent<Woken>()!.awake);
        Assert.NotNull(GameObject.Find("keeper"));
    }
}

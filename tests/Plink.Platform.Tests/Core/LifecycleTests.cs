using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and xUnit builds a new instance for each test, so clearing it here
    /// keeps one test's entries out of the next.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void Scene_objects_awake_after_the_whole_scene_exists_and_start_before_their_first_update()
    {
        bool sawSecond = false;
        using var host = Scenes.HostWith(_ =>
        {
            new GameObject("a").AddComponent<Recorder>().label = "a";
            new GameObject("b").AddComponent<Recorder>().label = "b";
        });
        sawSecond = GameObject.Find("b") != null;
        Assert.True(sawSecond);
        // The builder sets label only after AddComponent returns, yet the Awake entries carry it.
        // Awake therefore waits until the builder has finished, and both objects are awake and
        // enabled before either Start.
        Assert.Equal(
            ["a.Awake@1", "a.OnEnable@1", "b.Awake@1", "b.OnEnable@1", "a.Start@1", "b.Start@1", "a.Update@1", "b.Update@1", "a.LateUpdate@1", "b.LateUpdate@1"],
            Recorder.Journal);
    }

    [Fact]
    public void Deactivation_calls_OnDisable_at_once_and_reactivation_OnEnable_without_a_second_Awake_or_Start()
    {
        using var host = Scenes.HostWith(_ =>
        {
            var parent = new GameObject("parent");
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform, false);
            // The recorder sits on the child while the test switches the parent, so the callbacks
            // have to travel down the hierarchy.
            child.AddComponent<Recorder>().label = "c";
        });
        Recorder.Journal.Clear();
        GameObject parent = GameObject.Find("parent")!;
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable@1"], Recorder.Journal);
        Assert.False(parent.transform.GetChild(0).gameObject.activeInHierarchy);
        // Only the effective state follows the parent; the child's own flag stays set, which lets
        // it come back when the parent does.
        Assert.True(parent.transform.GetChild(0).gameObject.activeSelf);
        host.Frame();
        Assert.Equal(["c.OnDisable@1"], Recorder.Journal); // no Update while inactive
        parent.SetActive(true);
        host.Frame();
        Assert.Equal(["c.OnDisable@1", "c.OnEnable@2", "c.Update@3", "c.LateUpdate@3"], Recorder.Journal);
    }

    [Fact]
    public void Disabling_a_component_skips_its_updates_but_not_its_objects_other_components()
    {
        using var host = Scenes.HostWith(_ =>
        {
            var go = new GameObject("x");
            go.AddComponent<Recorder>().label = "r1";
            go.AddComponent<Recorder>().label = "r2";
        });
        Recorder.Journal.Clear();
        var recs = GameObject.Find("x")!.GetComponents<Recorder>();
        recs[0].enabled = false;
        host.Frame();
        // r1 hears OnDisable at once, in frame 1, and is passed over in frame 2, while r2 on the
        // same object goes on.
        Assert.Equal(["r1.OnDisable@1", "r2.Update@2", "r2.LateUpdate@2"], Recorder.Journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        using var host = Scenes.HostWith(_ => new GameObject("doomed").AddComponent<Recorder>().label = "d");
        Recorder.Journal.Clear();
        GameObject doomed = GameObject.Find("doomed")!;
        EngineObject.Destroy(doomed);
        // Destroy only marks the object, so until the frame has run it is alive and can still be
        // found.
        Assert.True(doomed.IsAlive);
        Assert.NotNull(GameObject.Find("doomed"));
        host.Frame();
        Assert.False(doomed.IsAlive);
        Assert.True(doomed == null); // a dead object compares equal to null
        Assert.Null(GameObject.Find("doomed"));
        // The doomed object gets its full updates in frame 2, and only then OnDisable followed by
        // OnDestroy.
        Assert.Equal(["d.Update@2", "d.LateUpdate@2", "d.OnDisable@2", "d.OnDestroy@2"], Recorder.Journal);
    }

    [Fact]
    public void Delayed_destruction_waits_for_scaled_time()
    {
        using var host = Scenes.HostWith(_ => new GameObject("later"));
        GameObject later = GameObject.Find("later")!;
        EngineObject.Destroy(later, 0.5f);
        // Half a second is 30 frames of a sixtieth. The object must be alive after 29 and gone
        // after 31, which leaves rounding free to decide the 30th.
        host.Frames(29);
        Assert.True(later.IsAlive);
        host.Frames(2);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void A_component_added_at_run_time_awakes_at_once_and_starts_before_its_first_update()
    {
        using var host = Scenes.HostWith(_ => new GameObject("host"));
        Recorder.Journal.Clear();
        // The label is set after AddComponent returns, so Awake and OnEnable log an empty one.
        var r = GameObject.Find("host")!.AddComponent<Recorder>();
        // Outside a scene builder Awake and OnEnable run inside AddComponent, before it returns;
        // Start waits for the next frame.
        Assert.Equal([".Awake@1", ".OnEnable@1"], Recorder.Journal);
        r.label = "n";
        host.Frame();
        Assert.Contains("n.Start@2", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("n.Start@2") < Recorder.Journal.IndexOf("n.Update@2"));
    }

    [Fact]
    public void A_failing_update_is_logged_and_does_not_stop_the_others()
    {
        // With failOnException off, the host collects the exception instead of failing the test.
        // The thrower is created first, so its failure comes before the recorder's turn.
        using var host = new HeadlessHost(new DelegateSceneSource().Add("s", _ =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>().label = "g";
        }), failOnException: false);
        host.LoadScene(0);
        host.Frames(2);
        Assert.Contains("g.Update@2", Recorder.Journal);
        // One exception for each of the two frames: a component that throws is called again in the
        // next frame.
        Assert.Equal(2, host.engine.exceptions.Count);
        Assert.Contains(host.log.Of(LogLevel.Error), m => m.Contains("Thrower") && m.Contains("boom"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public class ActivationOrderTests
{
    /// <summary>
    /// Empty on purpose: it only gives the parent's search something to find.
    /// </summary>
    private sealed class ChildProbe : MonoBehaviour;

    private sealed class ParentProbe : MonoBehaviour
    {
        public ChildProbe? seenInAwake;
        public bool childActiveInAwake;
        /// <summary>
        /// Notes what is visible during Awake itself; a look after loading would not show the order
        /// of activation.
        /// </summary>
        protected internal override void Awake()
        {
            seenInAwake = GetComponentInChildren<ChildProbe>();
            childActiveInAwake = transform.GetChild(0).gameObject.activeInHierarchy;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_parent_waking_sees_its_children_already_active(bool fromSceneLoad)
    {
        using var host = Scenes.HostWith(_ =>
        {
            var root = new GameObject("root");
            // An active root is woken by the scene load; an inactive one stays asleep until the
            // test switches it on below.
            root.SetActive(!fromSceneLoad ? false : true);
            var child = new GameObject("child");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<ChildProbe>();
            root.AddComponent<ParentProbe>();
        });
        // Taken from the scene's root list because GameObject.Find passes over inactive objects,
        // and in one case the root is still inactive here.
        GameObject root = SceneManager.GetSceneAt(0).GetRootGameObjects()[0];
        if (!fromSceneLoad) root.SetActive(true);
        var probe = root.GetComponent<ParentProbe>()!;
        Assert.NotNull(probe.seenInAwake);
        Assert.True(probe.childActiveInAwake);
    }
}

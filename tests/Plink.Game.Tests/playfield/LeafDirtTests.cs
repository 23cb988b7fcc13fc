/*
 * Checks how leaves, dirt, dirt spawners and the purifier react to bodies and to a failed attempt.
 * The pieces are made in PlayfieldLevel's build callback and tied to the judgment through _parent,
 * which is how a failure reaches them. Bodies are then dropped with gravity off, so times and
 * distances follow from speed alone. Results are read from the log, from object state and from the
 * material sounds that Hits lists. A failure is forced either by calling Fail or by beats [0, 50],
 * where a second hit soon after the first is far off time.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.Tests.Playfield.PlayfieldLevel;

namespace Plink.Game.Tests.Playfield;

public class LeafDirtTests
{
    /// <summary>
    /// Call it from the build callback: the judge already exists there, and the leaf needs it as
    /// _parent.
    /// </summary>
    private static DestroiableLeaf Leaf(PlayfieldLevel l, float x)
    {
        GameObject go = Box("Leaf", x, 0f, 1f, 0.3f, trigger: true);
        Animator anim = go.AddComponent<Animator>();
        anim.states = [new AnimationClipData { name = "Idle" }, new AnimationClipData { name = "DestroiableLeaf" }];
        DestroiableLeaf leaf = go.AddComponent<DestroiableLeaf>();
        leaf._parent = l.judge;
        leaf.anim = anim;
        leaf.walkman = Tag(go);
        return leaf;
    }

    /// <summary>
    /// A break changes three things at different moments: collider and animation at once, the
    /// active flag later. A restored leaf must have them back together.
    /// </summary>
    private static bool Whole(DestroiableLeaf leaf) =>
        leaf.gameObject.activeSelf && leaf.GetComponent<Collider2D>()!.enabled && leaf.anim!.currentStateName == "Idle";

    [Fact]
    public void An_unpowered_droplet_passes_a_leaf_without_effect()
    {
        DestroiableLeaf leaf = null!;
        using var l = new PlayfieldLevel(l => leaf = Leaf(l, 0f));
        leaf.anim!.Play("Idle");
        GameObject drop = l.Drop(0f, 1f, new Vector2(0f, -6f));
        // At 6 units a second the droplet covers 3.6 units, from y = 1 to about -2.6, well past
        // the leaf at 0.
        l.Seconds(0.6f);
        Assert.True(RbOf(drop).position.y < -1f, "the droplet did not pass");
        Assert.Empty(l.Hits());
        Assert.DoesNotContain("破坏", l.Log);
        Assert.True(Whole(leaf));
    }

    [Theory]
    [InlineData("Droplet")]
    [InlineData("Dirt")]
    public void A_powered_body_breaks_a_leaf_which_vanishes_two_tenths_later(string tag)
    {
        DestroiableLeaf leaf = null!;
        using var l = new PlayfieldLevel(l => leaf = Leaf(l, 0f));
        l.Drop(0f, 1f, new Vector2(0f, -6f), powered: true, tag: tag);
        // Stops in the frame of the hit, so the checks below see the leaf broken but still active.
        Assert.True(l.Until(() => l.Hits().Count > 0, 1f));

        Assert.Single(l.Log, "破坏");
        // The leaf reports its hit as the Seesaw material, not as Leaf.
        Assert.Equal(["Seesaw"], l.Hits());
        Assert.Equal(1, l.Played("落地"));
        Assert.False(leaf.GetComponent<Collider2D>()!.enabled);
        Assert.Equal("DestroiableLeaf", leaf.anim!.currentStateName);
        // Two tenths are 12 frames of 1/60 s: still active after 11, gone after the twelfth.
        l.host.Frames(11, Dt);
        Assert.True(leaf.gameObject.activeSelf);
        l.host.Frame(Dt);
        Assert.False(leaf.gameObject.activeSelf);
    }

    [Fact]
    public void Two_powered_bodies_in_one_step_break_a_leaf_once()
    {
        using var l = new PlayfieldLevel(l => Leaf(l, 0f));
        // Both bodies, of radius 0.2, start inside the leaf's half width of 0.5, so they touch it
        // in the same physics step and the second contact must be ignored.
        l.Drop(-0.3f, 0f, Vector2.zero, powered: true);
        l.Drop(0.3f, 0f, Vector2.zero, powered: true, tag: "Dirt");
        l.Seconds(0.1f);
        Assert.Single(l.Log, "破坏");
        Assert.Single(l.Hits());
    }

    public enum FailureCase { LongAfterTheBreak, ShortlyAfterTheBreak, WhileTheBreakerIsInside, InTheBreaksOwnReport }

    [Theory]
    [InlineData(FailureCase.LongAfterTheBreak)]
    [InlineData(FailureCase.ShortlyAfterTheBreak)]
    [InlineData(FailureCase.WhileTheBreakerIsInside)]
    [InlineData(FailureCase.InTheBreaksOwnReport)]
    public void After_a_failure_every_leaf_is_whole_and_stays_whole(FailureCase when)
    {
        DestroiableLeaf hit = null!, other = null!;
        // Beats 0 and 50: a second hit far off time ends the attempt with a failure.
        float[] beats = when == FailureCase.InTheBreaksOwnReport ? [0f, 50f] : Endless;
        using var l = new PlayfieldLevel(l => { hit = Leaf(l, 0f); other = Leaf(l, 5f); }, beats);
        // This leaf is out of the droplet's reach. Putting it in the break state makes a reset to
        // Idle visible.
        other.anim!.Play("DestroiableLeaf");
        // Uses up beat 0, so the leaf's own report becomes the second hit, is judged against 50
        // and fails inside the break.
        if (when == FailureCase.InTheBreaksOwnReport) l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);

        l.Drop(0f, 1f, new Vector2(0f, -6f), powered: true);
        Assert.True(l.Until(() => l.Log.Contains("破坏"), 1f));
        if (when == FailureCase.LongAfterTheBreak) l.Seconds(0.5f);
        // 0.15 s: the droplet has left the leaf, its pending deactivation has not run yet.
        if (when == FailureCase.ShortlyAfterTheBreak) l.Seconds(0.15f);
        // The body overlaps the leaf for 0.7 units (twice 0.2 + 0.15), about 0.117 s. One frame
        // moves it 0.1, so the collider comes back while the body is still inside.
        if (when == FailureCase.WhileTheBreakerIsInside) l.host.Frame(Dt);
        if (when != FailureCase.InTheBreaksOwnReport) l.judge.Fail();
        Assert.Contains("失败", l.Log);

        Assert.True(Whole(hit));
        Assert.True(Whole(other), "a whole leaf is set to Idle too");
        // Longer than the two tenths of the pending deactivation, so one that survived the restore
        // would show.
        l.Seconds(0.5f);
        Assert.True(Whole(hit), "the leaf vanished after the restore");
        // A single break in the log also shows that the restored collider did not break again on
        // the same body.
        Assert.Single(l.Log, "破坏");
    }

    [Fact]
    public void A_failure_removes_the_levels_dirt_and_each_spawner_places_one_new_dirt()
    {
        GameObject placed = null!, loose = null!;
        var spawners = new List<DirtSpawner>();
        using var l = new PlayfieldLevel(l =>
        {
            placed = Body("Placed", "Dirt", new Vector3(-5f, 5f, 0f));
            placed.AddComponent<Dirt>()._parent = l.judge;
            loose = Body("Loose", "Dirt", new Vector3(5f, 5f, 0f));
            loose.AddComponent<Dirt>();
            foreach (float x in new[] { -2f, 2f })
            {
                DirtSpawner sp = new GameObject("Spawner").AddComponent<DirtSpawner>();
                sp.transform.position = new Vector3(x, 3f, 0f);
                // The template can be read here because it is assigned before LoadScene runs this
                // callback.
                sp.pfb = l.dirtTemplate;
                sp._parent = l.judge;
                spawners.Add(sp);
            }
        });
        // Copies are told from placed dirt by the engine's name suffix. Switched-off copies are
        // not found, which is why the count is 2 again after the second failure.
        Dirt[] Spawned() => EngineObject.FindObjectsOfType<Dirt>().Where(d => d.name.EndsWith("(Clone)")).ToArray();

        l.judge.Fail();
        Assert.False(placed.activeSelf);
        Assert.True(loose.activeSelf, "a dirt without a judgment is never removed");
        Dirt[] first = Spawned();
        Assert.Equal(2, first.Length);
        Assert.Equal(new[] { -2f, 2f }, first.Select(d => d.transform.position.x).OrderBy(x => x));
        // The spawner must hand over its judgment, or the next failure could not remove the copy.
        Assert.All(first, d => Assert.Same(l.judge, d._parent));

        l.host.Frame(Dt);
        l.judge.Fail();
        Assert.All(first, d => Assert.False(d.gameObject.activeSelf));
        Assert.Equal(2, Spawned().Length);
    }

    [Fact]
    public void A_dirt_switched_off_in_flight_allocates_nothing_and_no_later_failure_switches_it_off()
    {
        GameObject dirt = null!, kept = null!;
        using var l = new PlayfieldLevel(l =>
        {
            dirt = new GameObject("Dirt");
            dirt.AddComponent<Dirt>()._parent = l.judge;
            kept = new GameObject("Kept");
            kept.AddComponent<Dirt>()._parent = l.judge;
        });
        l.host.Frame(Dt);
        // The engine's own first switch-off of a dirt, as any earlier attempt of the level has made.
        var warm = new GameObject("Warm");
        warm.AddComponent<Dirt>()._parent = l.judge;
        warm.SetActive(false);

        // The counter covers this thread alone, and nothing but the switch-off may stand between
        // the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        dirt.SetActive(false); // a purifier or a border ends it
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        dirt.SetActive(true);
        l.judge.Fail();
        Assert.True(dirt.activeSelf, "a dirt that was switched off no longer hears failures");
        // The control: a dirt that stayed on is still removed by the same failure.
        Assert.False(kept.activeSelf);
        l.host.Frame(Dt);
        l.judge.Fail();
        Assert.True(dirt.activeSelf);
    }

    [Fact]
    public void The_purifier_destroys_dirt_then_reports_and_lets_the_droplet_pass()
    {
        // Stays null if the failure never comes, and then the check below fails too.
        bool? dirtGoneAtReport = null;
        GameObject dirt = null!;
        // The purifier's report is the second, off-time hit, so its failure runs inside the report.
        using var l = new PlayfieldLevel(l =>
        {
            GameObject go = Box("Purifier", 0f, 0f, 1f, 1f, trigger: true);
            Purifier p = go.AddComponent<Purifier>();
            p._parent = l.judge;
            p.walkman = Tag(go);
            DirtSpawner sp = new GameObject("Spawner").AddComponent<DirtSpawner>();
            // Far from the purifier, so the dirt spawned by the failure cannot touch it and add a
            // hit.
            sp.transform.position = new Vector3(10f, 10f, 0f);
            sp.pfb = l.dirtTemplate;
            sp._parent = l.judge;
        }, beats: [0f, 50f]);
        GameObject drop = l.Drop(0f, 1.5f, new Vector2(0f, -6f));
        l.Seconds(0.6f);
        Assert.True(drop != null && RbOf(drop).position.y < -1f);
        Assert.Empty(l.Hits());

        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        // Subscribed before the dirt exists; the lambda reads the variable when the failure fires,
        // by which time it is set.
        l.judge.JudgeFalseThenRestart += () => dirtGoneAtReport = !dirt.activeInHierarchy;
        dirt = l.Drop(0f, 1.5f, new Vector2(0f, -6f), tag: "Dirt");
        dirt.AddComponent<Dirt>()._parent = l.judge;
        // The engine's equality makes a destroyed object compare equal to null.
        Assert.True(l.Until(() => dirt == null, 1f));
        Assert.True(dirtGoneAtReport);
        Assert.Equal(["Leaf", "Purifier"], l.Hits());
        Assert.Equal(1, l.Played("落地"));
        Assert.True(l.spawner.canShoot);
    }
}

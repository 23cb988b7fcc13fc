/*
 * Checks the pipe, which hides a droplet at one mouth and releases it at the other, and the
 * teleport, which moves the game on. Tests drop a body towards a mouth, wait until its body object
 * is switched off, then count frames of 1/60 s to the exit. A pipe with forPassing set does not
 * release the droplet: at the exit time it raises TransAutoEvent if the attempt has succeeded and
 * otherwise fails it. Two-beat lists let a test reach that success, while the default beats keep
 * hits from ending the attempt.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.Tests.Playfield.PlayfieldLevel;

namespace Plink.Game.Tests.Playfield;

public class PipeTests
{
    // Frames of 1/60 s: a droplet that entered in frame N is out in frame N + 29 (timer 30/60 > 0.49).
    private const float During = 0.49f;
    /// <summary>
    /// One frame earlier the timer stands at 29/60, about 0.483, still short of 0.49.
    /// </summary>
    private const int FramesInside = 29;

    /// <summary>A pipe with mouth 1 at (-3, 0) facing up (outlet (-3, 1)) and mouth 2 at (3, 0) facing +x (outlet (4, 0)).</summary>
    private static Pipe MakePipe(PlayfieldLevel l, bool forPassing = false)
    {
        var go = new GameObject("Pipe");
        Pipe pipe = go.AddComponent<Pipe>();
        pipe.duringTime = During;
        pipe.forPassing = forPassing;
        pipe.judger = l.judge;
        Mouth(go.transform, "Or1", -3f, 0f);
        Mouth(go.transform, "Or2", 3f, -90f);
        return pipe;
    }

    private static void Mouth(Transform pipe, string name, float x, float angle)
    {
        GameObject m = Box(name, x, 0f, 1f, 1f, trigger: true, angle);
        // Keeps the world position and turn that Box has just set.
        m.transform.SetParent(pipe, true);
        m.AddComponent<Orifice>();
        var outlet = new GameObject(name + "Out");
        outlet.transform.SetParent(m.transform, false);
        // The offset is local, so it turns with the mouth: at -90 degrees, one unit up becomes one
        // unit along +x.
        outlet.transform.localPosition = new Vector3(0f, 1f, 0f);
    }

    [Theory]
    [InlineData(-3f, 1.5f, 0f, -6f, 4f, 0f, 6f, 0f)]
    [InlineData(5f, 0f, -6f, 0f, -3f, 1f, 0f, 6f)]
    public void A_droplet_leaves_the_other_mouth_along_its_up_at_its_entry_speed_after_duringTime(
        float x, float y, float vx, float vy, float ox, float oy, float ex, float ey)
    {
        Pipe pipe = null!;
        using var l = new PlayfieldLevel(l => pipe = MakePipe(l));
        GameObject drop = l.Drop(x, y, new Vector2(vx, vy));
        GameObject body = RbOf(drop).gameObject;
        TrailRenderer trail = drop.GetComponentInChildren<TrailRenderer>()!;
        // Ends in the entry frame, from which the frames inside are counted.
        Assert.True(l.Until(() => !body.activeSelf, 2f), "the droplet never entered");
        Assert.False(trail.enabled);
        Assert.Equal(6f, pipe.currentSpeed, 3);

        // The droplet is still hidden after 28 frames and out on the next, which pins the exit to
        // one exact frame.
        l.host.Frames(FramesInside - 1, Dt);
        Assert.False(body.activeSelf);
        Assert.False(trail.enabled);
        l.host.Frame(Dt);
        Assert.True(body.activeSelf);
        Assert.True(trail.enabled);
        Assert.False(pipe.transporting);
        Assert.Equal(ox, body.transform.position.x, 3);
        Assert.Equal(oy, body.transform.position.y, 3);
        Assert.Equal(ex, RbOf(drop).velocity.x, 3);
        Assert.Equal(ey, RbOf(drop).velocity.y, 3);

        // The outlet is 1 unit from the mouth's centre; half the box (0.5) and the radius (0.2)
        // leave 0.3 clear, so the droplet must not be caught again.
        l.Seconds(0.1f);
        Assert.True(body.activeSelf, "the droplet went back in");
        Assert.Equal(ex, RbOf(drop).velocity.x, 3);
    }

    [Fact]
    public void Dirt_never_enters_a_pipe()
    {
        Pipe pipe = null!;
        using var l = new PlayfieldLevel(l => pipe = MakePipe(l));
        GameObject dirt = l.Drop(-3f, 1.5f, new Vector2(0f, -6f), tag: "Dirt");
        // Unhindered, the dirt falls 6 units, from 1.5 to about -4.5.
        l.Seconds(1f);
        Assert.True(RbOf(dirt).gameObject.activeSelf);
        Assert.False(pipe.transporting);
        Assert.True(RbOf(dirt).transform.position.y < -2f, "the dirt passed the mouth");
    }

    /// <summary>Two on-time hits of a two-beat list: the attempt has succeeded.</summary>
    private static void Succeed(PlayfieldLevel l)
    {
        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        // Moves from beat 0 to beat 1, so the second hit is on time as well.
        l.Seconds(1f);
        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        Assert.True(l.judge.canPass);
    }

    [Fact]
    public void A_pass_pipe_after_a_success_moves_the_game_on_once()
    {
        using var l = new PlayfieldLevel(l => MakePipe(l, forPassing: true), beats: [0f, 1f]);
        int raised = 0;
        EventHandler.TransAutoEvent += () => raised++;
        Succeed(l);
        l.spawner.canShoot = false;
        GameObject drop = l.Drop(-3f, 1.5f, new Vector2(0f, -6f));
        // Entry takes about 0.13 s and the passage 0.49 s; the rest of the time would reveal a
        // second event.
        l.Seconds(1.5f);

        Assert.Equal(1, raised);
        Assert.Single(l.Log, "Teleport");
        // Moving on also resets the judgment: the beat index returns to 0 and canPass is cleared.
        Assert.Equal(0, l.judge.rhythmNo);
        Assert.False(l.judge.canPass);
        Assert.DoesNotContain("失败", l.Log);
        Assert.True(drop != null && !RbOf(drop).gameObject.activeSelf, "the droplet stays hidden inside");
    }

    [Fact]
    public void A_pass_pipe_without_success_fails_once_and_destroys_the_droplet()
    {
        using var l = new PlayfieldLevel(l => MakePipe(l, forPassing: true), beats: [0f, 1f]);
        int raised = 0;
        EventHandler.TransAutoEvent += () => raised++;
        // Disarmed first, so the re-arming done by the failure can be seen.
        l.spawner.canShoot = false;
        GameObject drop = l.Drop(-3f, 1.5f, new Vector2(0f, -6f));
        l.Seconds(1.5f);

        Assert.True(drop == null);
        Assert.True(l.spawner.canShoot);
        Assert.Single(l.Log, "失败");
        Assert.Equal(0, raised);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_pass_pipe_judges_by_canPass_as_copied_in_the_previous_frame(int framesBeforeExit, bool passes)
    {
        using var l = new PlayfieldLevel(l => MakePipe(l, forPassing: true), beats: [0f, 1f]);
        int raised = 0;
        EventHandler.TransAutoEvent += () => raised++;
        GameObject drop = l.Drop(-3f, 1.5f, new Vector2(0f, -6f));
        Assert.True(l.Until(() => !RbOf(drop).gameObject.activeSelf, 2f));
        // Stops one or two frames short of the exit. With 1, the flag is set after frame N + 27,
        // copied in N + 28 and used in N + 29, so the droplet passes. With 0, it is set after N +
        // 28, the exit still sees the old false copy, and the attempt fails.
        l.host.Frames(FramesInside - 1 - framesBeforeExit, Dt);
        // A success arriving now comes before the frame's Update, as a hit's report would.
        l.judge.canPass = true;
        l.host.Frames(1 + framesBeforeExit, Dt);

        Assert.Equal(passes ? 1 : 0, raised);
        Assert.Equal(passes, l.Log.Contains("Teleport"));
        // A failed exit destroys the droplet, while a passed one leaves it hidden.
        Assert.Equal(!passes, drop == null);
    }

    [Fact]
    public void The_teleport_answers_Player_only_and_stops_the_body_created_last()
    {
        using var l = new PlayfieldLevel(l =>
        {
            Box("Teleport", 0f, 0f, 1f, 1f, trigger: true).AddComponent<Teleport>();
        });
        int raised = 0;
        EventHandler.TransAutoEvent += () => raised++;

        GameObject droplet = l.Drop(0f, 1.5f, new Vector2(0f, -6f));
        l.Seconds(0.5f);
        Assert.Equal(0, raised);

        // Made after the droplet, so this is the body the teleport must stop. The Player box below
        // has no Test_Player and does not take its place.
        GameObject dirt = l.Drop(10f, 10f, new Vector2(3f, 0f), tag: "Dirt");
        GameObject player = Box("Player", 0f, 1.5f, 0.3f, 0.3f, trigger: false, body: RigidbodyType2D.Dynamic);
        player.tag = "Player";
        player.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0f, -6f);
        Assert.True(l.Until(() => raised > 0, 1f));
        Assert.Equal(1, raised);
        Assert.Equal(Vector2.zero, RbOf(dirt).velocity);
        // The older droplet keeps its speed, so the stop reaches one body and not whatever is in
        // the level.
        Assert.NotEqual(Vector2.zero, RbOf(droplet).velocity);
    }

    [Fact]
    public void The_teleport_without_any_droplet_only_raises_the_event()
    {
        using var l = new PlayfieldLevel(l => Box("Teleport", 0f, 0f, 1f, 1f, trigger: true).AddComponent<Teleport>());
        int raised = 0;
        EventHandler.TransAutoEvent += () => raised++;
        // No velocity is given, so the box falls into the teleport by gravity, hence the longer
        // limit.
        GameObject player = Box("Player", 0f, 1.5f, 0.3f, 0.3f, trigger: false, body: RigidbodyType2D.Dynamic);
        player.tag = "Player";
        Assert.True(l.Until(() => raised > 0, 2f));
        Assert.Equal(1, raised);
    }
}

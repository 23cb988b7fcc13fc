/*
 * Shoots droplets and dirt at boards, rings and borders in a small physics level and checks what
 * each contact does to the body and to the judge. A test passes PlayfieldLevel a callback that
 * builds the pieces and links them to l.judge, then drops bodies and steps time with Until or
 * Seconds. Pieces report their material to the judge, which matches hits against the beats;
 * l.Hits() lists those reports and rhythmNo counts through the current attempt. A hit at the wrong
 * time or a droplet on a border fails the attempt, which resets rhythmNo to 0.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.Tests.Playfield.PlayfieldLevel;

namespace Plink.Game.Tests.Playfield;

public class BoardTests
{
    /// <summary>
    /// The box is a trigger, so the engine itself doesn't bounce the body and a change of velocity
    /// comes from the board's own rule. The default width of 20 keeps a droplet that slides along
    /// the board inside its area for the whole test.
    /// </summary>
    private static JumpBoard Jump(PlayfieldLevel l, float angle, float w, float width = 20f, float thickness = 1f)
    {
        GameObject go = Box("Jump", 0f, 0f, width, thickness, trigger: true, angle);
        JumpBoard board = go.AddComponent<JumpBoard>();
        board._parent = l.judge;
        board.w = w;
        board.material = RhythmPoint.pointType.Branch;
        board.walkman = Tag(go);
        return board;
    }

    /// <summary>
    /// The expected values follow v - 2w(v·n)n, with n the board's normal. For w = 0.75 and a
    /// vertical speed of -5 that is -5 + 7.5 = 2.5; w = 0.5 removes the normal part and w = 1
    /// mirrors it. At 45 degrees a fall of (0, -5) leaves as (-5, 0). Since n enters twice, its
    /// sign doesn't matter, and the rule is the same from both sides.
    /// </summary>
    [Theory]
    // angle, w, start y, velocity in, velocity out
    [InlineData(0f, 1f, 2f, 2f, -5f, 2f, 5f)]
    [InlineData(0f, 0.5f, 2f, 2f, -5f, 2f, 0f)]
    [InlineData(0f, 0.75f, 2f, 2f, -5f, 2f, 2.5f)]
    [InlineData(45f, 1f, 2f, 0f, -5f, -5f, 0f)]
    // the rule ignores the side: a droplet coming up from below is turned back down
    [InlineData(0f, 1f, -2f, 2f, 5f, 2f, -5f)]
    public void The_jump_rule_sets_the_velocity_once_per_entry(float angle, float w, float y, float vx, float vy, float ex, float ey)
    {
        using var l = new PlayfieldLevel(l => Jump(l, angle, w));
        GameObject drop = l.Drop(0f, y, new Vector2(vx, vy));
        Assert.True(l.Until(() => l.Hits().Count > 0, 2f), "the board never reported");

        Vector2 v = RbOf(drop).velocity;
        Assert.Equal(ex, v.x, 3);
        Assert.Equal(ey, v.y, 3);
        Assert.Equal(["Branch"], l.Hits());

        // Staying inside the area (w 0.5 slides along it) or leaving it: no second throw or report.
        l.Seconds(0.5f);
        Assert.Equal(["Branch"], l.Hits());
        Assert.Equal(1, l.judge.rhythmNo);
        // Holding the velocity for half a second to three decimals works only because nothing
        // else, gravity included, acts on the droplet.
        Assert.Equal(ex, RbOf(drop).velocity.x, 3);
        Assert.Equal(ey, RbOf(drop).velocity.y, 3);
    }

    [Theory]
    [InlineData(-400f)]
    [InlineData(-200f)]
    [InlineData(400f)]
    public void A_bullet_that_crosses_a_thin_board_inside_one_step_is_thrown_back_once_on_its_own_side(float vy)
    {
        using var l = new PlayfieldLevel(l => Jump(l, 0f, 1f, thickness: 0.1f));
        // The droplet starts on the side it comes from, so its start and its velocity have
        // opposite signs and the bounce must bring it back to the starting sign.
        float startY = vy < 0 ? 1f : -1f;
        GameObject drop = l.Drop(0f, startY, new Vector2(0f, vy));
        Assert.True(l.Until(() => l.Hits().Count > 0, 1f), "the board never reported");
        l.Seconds(0.3f);

        Assert.Equal(["Branch"], l.Hits());
        // (The engine caps a step's travel, so the speed is the cap's, not the one given.)
        Assert.Equal(-Math.Sign(vy), Math.Sign(RbOf(drop).velocity.y));
        // Back where it came from and moving away: it never went through.
        Assert.True(Math.Sign(RbOf(drop).transform.position.y) == Math.Sign(startY), $"the droplet is at {RbOf(drop).transform.position.y}");
    }

    [Fact]
    public void A_jump_board_reports_after_it_has_set_the_new_velocity()
    {
        Vector2? seen = null;
        GameObject? drop = null;
        // The second hit is off time and ends the attempt, so the failure runs inside the report.
        using var l = new PlayfieldLevel(l => Jump(l, 0f, 1f), beats: [0f, 50f]);
        // This hit takes the beat at 0 and opens the attempt, so the board's hit is measured
        // against the beat at 50 seconds and fails.
        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        // Reads the velocity while the report is still being handled. If the board reported before
        // setting it, this would see -5 instead of 5.
        l.judge.JudgeFalseThenRestart += () => seen = RbOf(drop!).velocity;
        drop = l.Drop(0f, 2f, new Vector2(2f, -5f));
        Assert.True(l.Until(() => seen != null, 2f));
        Assert.Equal(5f, seen!.Value.y, 3);
    }

    /// <summary>
    /// The ring adds 3 along its own right axis and keeps the rest: (0, -2) becomes (3, -2)
    /// unturned, and (0, 1) when turned by 90 degrees, where right points up. The dirt row shows
    /// that a ring also speeds up, powers and reports dirt, unlike the jump boards, attach boards
    /// and borders.
    /// </summary>
    [Theory]
    [InlineData(0f, "Droplet", 0f, -2f, 3f, -2f)]
    [InlineData(90f, "Droplet", 0f, -2f, 0f, 1f)]
    [InlineData(0f, "Dirt", -1f, -2f, 2f, -2f)]
    public void A_ring_adds_its_speed_along_its_right_axis_powers_and_reports_Ring(float angle, string tag, float vx, float vy, float ex, float ey)
    {
        using var l = new PlayfieldLevel(l =>
        {
            GameObject go = Box("Ring", 0f, 0f, 1f, 1f, trigger: true, angle);
            AcceleratorRing ring = go.AddComponent<AcceleratorRing>();
            ring.deltaSpeed = 3f;
            ring._parent = l.judge;
            ring.walkman = Tag(go);
        });
        GameObject body = l.Drop(0f, 1f, new Vector2(vx, vy), tag: tag);
        Assert.True(l.Until(() => l.Hits().Count > 0, 2f));

        Vector2 v = RbOf(body).velocity;
        Assert.Equal(ex, v.x, 3);
        Assert.Equal(ey, v.y, 3);
        Assert.True(PlayerOf(body).hasPowered);
        Assert.Equal(["Ring"], l.Hits());
    }

    /// <summary>
    /// Unlike the jump board this box is solid, so the engine bounces the body and the board only
    /// reacts to the touch. What the piece callback returns is ignored; only the components it adds
    /// to the object matter, and a null callback makes a board with no stepped piece.
    /// </summary>
    private static AttachBoard Attach(PlayfieldLevel l, string name, float x, Func<GameObject, Component?>? piece)
    {
        GameObject go = Box(name, x, 0f, 2f, 0.5f, trigger: false);
        piece?.Invoke(go);
        AttachBoard board = go.AddComponent<AttachBoard>();
        board._parent = l.judge;
        board.material = RhythmPoint.pointType.Leaf;
        board.walkman = Tag(go);
        return board;
    }

    [Fact]
    public void An_attach_board_bounces_its_piece_clears_the_power_and_ignores_a_touch_during_the_bounce()
    {
        RotateByAxis? piece = null;
        using var l = new PlayfieldLevel(l => Attach(l, "Board", 0f, go =>
        {
            piece = go.AddComponent<RotateByAxis>();
            // A full second of bounce leaves time for the second droplet to land while the first
            // bounce is still running.
            piece.bufferTime = 1f;
            return piece;
        }));
        GameObject first = l.Drop(0f, 1.5f, new Vector2(0f, -8f), powered: true);
        Assert.True(l.Until(() => l.Hits().Count > 0, 2f));
        Assert.True(piece!.inBuffer);
        Assert.False(PlayerOf(first).hasPowered);
        Assert.True(RbOf(first).velocity.y >= 0f, "the physics engine bounces the droplet off the solid board");

        GameObject second = l.Drop(0.5f, 1f, new Vector2(0f, -8f), powered: true);
        Assert.True(l.Until(() => RbOf(second).velocity.y >= 0f, 1f));
        Assert.True(piece.inBuffer, "the second touch came during the bounce");
        Assert.Single(l.Hits());
        // An ignored touch leaves the droplet's power in place, so the guard covers the whole
        // reaction and not only the report.
        Assert.True(PlayerOf(second).hasPowered);
    }

    [Theory]
    [InlineData("track")]
    [InlineData("rotate")]
    [InlineData("both")]
    [InlineData("none")]
    public void GetInBuffer_asks_the_track_piece_first_then_the_rotation_piece(string pieces)
    {
        AttachBoard board = null!;
        using var l = new PlayfieldLevel(l => board = Attach(l, "Board", 0f, go =>
        {
            if (pieces is "track" or "both") go.AddComponent<MoveInTrack>();
            if (pieces is "rotate" or "both") go.AddComponent<RotateByAxis>();
            return null;
        }));
        MoveInTrack? track = board.GetComponent<MoveInTrack>();
        RotateByAxis? rotate = board.GetComponent<RotateByAxis>();
        // No frame runs between these writes, so the flags stay as set. With both pieces present,
        // the rotation piece's true is not seen, because the track piece answers alone; the
        // rotation piece is asked only when there is no track piece.
        if (rotate != null) rotate.inBuffer = true;
        Assert.Equal(pieces == "rotate", board.GetInBuffer());
        if (track != null) track.inBuffer = true;
        Assert.Equal(pieces != "none", board.GetInBuffer());
        if (rotate != null) rotate.inBuffer = false;
        Assert.Equal(track != null, board.GetInBuffer());
    }

    [Fact]
    public void An_attach_board_without_a_stepped_piece_still_reports_and_clears_the_power()
    {
        // With no piece to ask, GetInBuffer is false, so the touch is handled in full even though
        // nothing can bounce.
        using var l = new PlayfieldLevel(l => Attach(l, "Board", 0f, null));
        GameObject drop = l.Drop(0f, 1.5f, new Vector2(0f, -8f), powered: true);
        Assert.True(l.Until(() => l.Hits().Count > 0, 2f));
        Assert.False(PlayerOf(drop).hasPowered);
        Assert.Equal(["Leaf"], l.Hits());
    }

    [Fact]
    public void Dirt_on_jump_boards_attach_boards_and_borders_causes_nothing()
    {
        RotateByAxis? piece = null;
        using var l = new PlayfieldLevel(l =>
        {
            // Narrowed to 1 and moved aside, because the default width of 20 would cover the other
            // two lanes as well.
            Jump(l, 0f, 1f, width: 1f).transform.position = new Vector3(-4f, 0f, 0f);
            Attach(l, "Board", 0f, go => piece = go.AddComponent<RotateByAxis>());
            GameObject border = Box("Border", 4f, 0f, 2f, 0.5f, trigger: false);
            border.AddComponent<Border>()._judgment = l.judge;
        });
        GameObject[] dirt = [l.Drop(-4f, 1.5f, new Vector2(0f, -5f), powered: true, tag: "Dirt"),
            l.Drop(0f, 1.5f, new Vector2(0f, -5f), powered: true, tag: "Dirt"),
            l.Drop(4f, 1.5f, new Vector2(0f, -5f), powered: true, tag: "Dirt")];
        // At 5 units per second from a height of 1.5, one second is enough for each body to reach
        // its piece.
        l.Seconds(1f);

        Assert.Empty(l.Hits());
        Assert.DoesNotContain("失败", l.Log);
        Assert.False(piece!.inBuffer);
        // A destroyed object compares equal to null, so this checks that the dirt survived as well
        // as that it kept its power.
        Assert.All(dirt, d => Assert.True(d != null && PlayerOf(d).hasPowered));
        Assert.True(RbOf(dirt[0]).velocity.y < 0f, "the jump board let the dirt fall through");
        Assert.True(RbOf(dirt[2]).velocity.y >= 0f, "the border is still solid for dirt");
    }

    [Fact]
    public void A_border_after_a_success_fails_the_level_and_destroys_the_droplet()
    {
        Border border = null!;
        using var l = new PlayfieldLevel(l =>
        {
            GameObject go = Box("Border", 0f, 0f, 4f, 0.5f, trigger: false);
            border = go.AddComponent<Border>();
            border._judgment = l.judge;
        }, beats: [0f, 1f]);
        // Two hits a second apart match the beats at 0 and 1, so the level is passed before the
        // droplet meets the border.
        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        l.Seconds(1f);
        l.judge.GetRhythm(RhythmPoint.pointType.Leaf, 0);
        Assert.True(l.judge.canPass);
        // Cleared by hand so that the later check can show the failure switching shooting back on.
        l.spawner.canShoot = false;

        GameObject drop = l.Drop(0f, 1.5f, new Vector2(0f, -5f));
        // The variable is never reassigned; the comparison turns true because a destroyed object
        // equals null.
        Assert.True(l.Until(() => drop == null, 2f), "the droplet was not destroyed");
        Assert.False(l.judge.canPass);
        Assert.Equal(0, l.judge.rhythmNo);
        Assert.True(l.spawner.canShoot);
        Assert.Contains("失败", l.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_droplet_ended_by_a_border_meets_nothing_else_in_the_same_step(bool borderFirst)
    {
        // The droplet touches the border and is inside a ring in one step; whichever report comes
        // first, no hit of the dead droplet may open a new attempt after the failure.
        using var l = new PlayfieldLevel(l =>
        {
            void MakeBorder() => Box("Border", 0f, 0f, 4f, 0.5f, trigger: false).AddComponent<Border>()._judgment = l.judge;
            // Creating the border before or after the ring varies the order in which the two
            // contacts may be reported.
            if (borderFirst) MakeBorder();
            GameObject go = Box("Ring", 0f, 0.3f, 4f, 0.3f, trigger: true);
            AcceleratorRing ring = go.AddComponent<AcceleratorRing>();
            ring._parent = l.judge;
            ring.walkman = Tag(go);
            if (!borderFirst) MakeBorder();
        });
        // The droplet rests at 0.4, inside the ring's span from 0.15 to 0.45 and close above the
        // border's top at 0.25, so it meets both without moving.
        GameObject drop = l.Drop(0f, 0.4f, Vector2.zero);
        Assert.True(l.Until(() => drop == null, 1f));
        // If the ring reports first, its hit is wiped by the failure; if the border does, the ring
        // must stay silent, or its hit would open a new attempt and leave 1 here.
        Assert.Equal(0, l.judge.rhythmNo);
    }

    [Fact]
    public void The_scene_check_knows_the_material_each_piece_reports()
    {
        using var l = new PlayfieldLevel(l =>
        {
            var go = new GameObject("Pieces");
            go.AddComponent<JumpBoard>().material = RhythmPoint.pointType.Branch;
            go.AddComponent<AttachBoard>().material = RhythmPoint.pointType.Leaf;
            go.AddComponent<AcceleratorRing>();
            go.AddComponent<Seesaw>();
            go.AddComponent<DestroiableLeaf>();
            go.AddComponent<Purifier>();
            go.AddComponent<Border>();
            go.AddComponent<Pipe>();
        });
        Component[] pieces = GameObject.Find("Pieces")!.GetComponents<Component>();
        // Jump and attach boards answer with their material field, while the others have a fixed
        // one. DestroiableLeaf counts as Seesaw, which is why that name appears twice, and Border
        // and Pipe add nothing. The list keeps the order in which the components were added.
        Assert.Equal(["Branch", "Leaf", "Ring", "Seesaw", "Seesaw", "Purifier"],
            RhythmSceneCheck.HitMaterials(pieces).Select(t => t.ToString()));
    }
}

/*
 * Checks how a Seesaw plank reacts to droplets and to its shims in a simulated level. Each test
 * hands PlayfieldLevel a build callback that stores the result of Plank in the local s, so s is
 * usable only once the constructor has returned. The test then drops a droplet or spins the plank,
 * steps time with Until or Seconds, and reads the body type, angle, flags and recorded hits.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.Tests.Playfield.PlayfieldLevel;

namespace Plink.Game.Tests.Playfield;

public class SeesawTests
{
    /// <summary>
    /// A 4-wide plank hanging from (0, 0.3) on a distance joint, free to turn, with a trigger area
    /// around it and shims under both ends. Gravity is off for the plank so only strikes move it.
    /// </summary>
    private static Seesaw Plank(PlayfieldLevel l, bool breakable)
    {
        GameObject left = Box("LeftShim", -1.8f, -0.8f, 0.4f, 0.4f, trigger: false);
        GameObject right = Box("RightShim", 1.8f, -0.8f, 0.4f, 0.4f, trigger: false);
        var go = new GameObject("Plank");
        Rigidbody2D rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        // The solid collider is added before the trigger area; both have the same type, and later
        // checks ask for a collider by type alone, so keep this order.
        go.AddComponent<BoxCollider2D>().size = new Vector2(4f, 0.2f);
        BoxCollider2D area = go.AddComponent<BoxCollider2D>();
        area.size = new Vector2(4.4f, 1.6f);
        area.isTrigger = true;
        DistanceJoint2D joint = go.AddComponent<DistanceJoint2D>();
        joint.connectedAnchor = new Vector2(0f, 0.3f);
        Seesaw s = go.AddComponent<Seesaw>();
        s.leftDownShim = left;
        s.rightDownShim = right;
        s.canBeDestroied = breakable;
        s._parent = l.judge;
        s.walkman = Tag(go);
        return s;
    }

    /// <summary>
    /// Maps 0 to 360 degrees onto -180 to 180, so a small clockwise tilt of 358 reads as -2.
    /// </summary>
    private static float Angle(Seesaw s) => Mathf.DeltaAngle(0f, s.transform.eulerAngles.z);

    /// <summary>
    /// The area reaches 0.8 above the plank's centre and the solid top only 0.1, so the droplet
    /// enters the area first. The plank is already Static when struck, hence the angle of 0.
    /// </summary>
    [Fact]
    public void An_unpowered_droplet_freezes_the_plank_until_it_leaves_the_area()
    {
        Seesaw s = null!;
        using var l = new PlayfieldLevel(l => s = Plank(l, breakable: true));
        GameObject drop = l.Drop(-1.5f, 1.5f, new Vector2(0f, -6f));
        Assert.True(l.Until(() => s.rb!.bodyType == RigidbodyType2D.Static, 1f), "the plank was not frozen");
        Assert.True(l.Until(() => l.Hits().Count > 0, 1f));

        Assert.Equal(["Seesaw"], l.Hits());
        Assert.Equal(1, l.Played("落地"));
        Assert.Equal(0f, Angle(s), 3);
        Assert.False(s.toBeDestroied, "an unpowered strike does not mark the plank");

        RbOf(drop).position = new Vector2(20f, 20f);
        Assert.True(l.Until(() => s.rb!.bodyType == RigidbodyType2D.Dynamic, 0.5f), "the plank stayed frozen");
    }

    [Fact]
    public void A_droplet_without_Test_Player_is_neither_powered_nor_unpowered_and_freezes_nothing()
    {
        Seesaw s = null!;
        using var l = new PlayfieldLevel(l => s = Plank(l, breakable: true));
        // Starting at 3 leaves time to remove Test_Player: one frame at speed 6 covers about 0.1,
        // far short of the area.
        GameObject drop = l.Drop(-1.5f, 3f, new Vector2(0f, -6f));
        EngineObject.Destroy(drop.GetComponent<Test_Player>()!);
        l.Seconds(1f / 60f);
        Assert.Null(drop.GetComponent<Test_Player>());
        var kinds = new HashSet<RigidbodyType2D>();
        // The condition also collects the body type at each evaluation, so a brief freeze before
        // the strike would add a second entry.
        Assert.True(l.Until(() => { kinds.Add(s.rb!.bodyType); return l.Hits().Count > 0; }, 1f));
        l.Seconds(0.1f);
        Assert.Equal([RigidbodyType2D.Dynamic], kinds);
        Assert.Equal(["Seesaw"], l.Hits());
        Assert.False(s.toBeDestroied);
    }

    /// <summary>
    /// The second row starts marked and ends unmarked: the strike assigns canBeDestroied to the
    /// mark instead of only raising it. Landing left of centre turns the plank counterclockwise, a
    /// positive angle.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_powered_strike_tips_the_free_plank_and_sets_the_mark_to_canBeDestroied(bool breakable, bool marked, bool expected)
    {
        Seesaw s = null!;
        using var l = new PlayfieldLevel(l => s = Plank(l, breakable));
        s.toBeDestroied = marked;
        l.Drop(-1.5f, 1.5f, new Vector2(0f, -6f), powered: true);
        Assert.True(l.Until(() => l.Hits().Count > 0, 1f));
        Assert.Equal(RigidbodyType2D.Dynamic, s.rb!.bodyType);
        Assert.Equal(expected, s.toBeDestroied);
        l.Seconds(0.2f);
        Assert.True(Angle(s) > 2f, $"the plank did not tip (angle {Angle(s)})");
    }

    /// <summary>
    /// Positive spin lowers the left end and negative the right, so both shims are tried; the
    /// unmarked row is the control.
    /// </summary>
    [Theory]
    [InlineData(true, 200f)]
    [InlineData(true, -200f)]
    [InlineData(false, 200f)]
    public void A_marked_plank_breaks_loose_at_its_knock_on_a_lower_shim(bool marked, float spin)
    {
        Seesaw s = null!;
        using var l = new PlayfieldLevel(l => s = Plank(l, breakable: true));
        s.toBeDestroied = marked;
        s.rb!.angularVelocity = spin;
        l.Seconds(0.5f);

        Assert.Equal(marked, s.hasDestroied);
        Assert.Equal(!marked, s.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(!marked, s.GetComponent<DistanceJoint2D>()!.enabled);
        Assert.Empty(l.Hits());
    }

    [Fact]
    public void A_broken_plank_is_no_longer_frozen_and_a_failure_restores_only_its_angle()
    {
        Seesaw s = null!;
        using var l = new PlayfieldLevel(l => s = Plank(l, breakable: true));
        s.toBeDestroied = true;
        s.rb!.angularVelocity = 200f;
        Assert.True(l.Until(() => s.hasDestroied, 1f));
        s.rb.angularVelocity = 0f;
        s.rb.velocity = Vector2.zero;

        l.Drop(0f, 0.6f, Vector2.zero);
        l.Seconds(0.1f);
        Assert.Equal(RigidbodyType2D.Dynamic, s.rb.bodyType);

        // Guards the check after Fail: on a level plank, an angle of 0 would prove nothing.
        Assert.NotEqual(0f, Angle(s), 1);
        l.judge.Fail();
        Assert.Contains("重置", l.Log);
        Assert.Equal(0f, Angle(s), 3);
        Assert.True(s.hasDestroied);
        Assert.True(s.toBeDestroied);
        Assert.False(s.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(s.GetComponent<DistanceJoint2D>()!.enabled);
    }
}

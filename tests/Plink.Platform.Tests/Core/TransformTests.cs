/*
 * Checks how local position, rotation and scale combine through parents into world values, and
 * when a transform's version counter moves. The tests build GameObjects directly, with null as
 * second argument and no host running, so only transform code is exercised. Geometry is compared
 * through Near, which forgives float rounding; where two routes must agree exactly, the values go
 * through Bits instead. The version is read just before the writes under test, because building a
 * hierarchy moves it too.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by the length of the difference, so sine and cosine rounding at 90 degrees passes.
    /// A NaN in either vector makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_parent_and_SetParent_keeps_world_or_local_values()
    {
        var parent = new GameObject("p", null);
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c", null);
        child.transform.position = new Vector3(11, 0, 0);
        child.transform.SetParent(parent.transform, true);
        Near(new Vector3(11, 0, 0), child.transform.position);
        // The child lies (1, 0, 0) from the parent in world space; undoing the parent's 90 degree
        // turn makes that (0, -1, 0).
        Near(new Vector3(0, -1, 0), child.transform.localPosition);

        var other = new GameObject("o", null);
        other.transform.localPosition = new Vector3(1, 0, 0);
        // With false the local (1, 0, 0) is kept, so the world place changes: turned by 90 degrees
        // it becomes (0, 1, 0), and adding the parent's (10, 0, 0) gives (10, 1, 0).
        other.transform.SetParent(parent.transform, false);
        Near(new Vector3(10, 1, 0), other.transform.position);
        Near(Vector3.up, parent.transform.right);
    }

    // The physics write-back places a transform in one change; it must land on the bits that
    // setting position and then rotation gives, under any parents.
    [Theory]
    [InlineData(0, 1f, false)]
    [InlineData(0, 1f, true)]
    [InlineData(37, 1f, true)]
    [InlineData(-123, 0.3f, true)]
    [InlineData(200, 2.5f, false)]
    public void Placing_in_the_plane_gives_what_setting_position_then_rotation_gives(float parentTurn, float parentScale, bool turn)
    {
        // Called twice to get two separate hierarchies with the same values, one per route. The
        // uneven numbers matter: with round ones, two different orders of arithmetic could still
        // end on the same bits.
        Transform Chain()
        {
            var top = new GameObject("top", null);
            top.transform.position = new Vector3(3.3f, -1.7f, 2f);
            top.transform.eulerAngles = new Vector3(0, 0, parentTurn);
            top.transform.localScale = new Vector3(parentScale, parentScale, 1);
            var mid = new GameObject("mid", null);
            mid.transform.SetParent(top.transform, false);
            mid.transform.localPosition = new Vector3(0.7f, 0.2f, -0.5f);
            mid.transform.localEulerAngles = new Vector3(0, 0, parentTurn * 0.37f);
            var leaf = new GameObject("leaf", null);
            leaf.transform.SetParent(mid.transform, false);
            leaf.transform.localPosition = new Vector3(1, 2, 0.25f);
            return leaf.transform;
        }
        Transform set = Chain(), placed = Chain();
        Quaternion q = Quaternion.Euler(0, 0, 71.3f);
        // PlacePlanar takes only x and y, so the reference route has to write back its own depth,
        // here 2 - 0.5 + 0.25 = 1.75.
        set.position = new Vector3(5.1f, -2.9f, set.position.z);
        // When turn is false, q is still handed to PlacePlanar below, and the comparison then
        // proves that it was ignored.
        if (turn) set.rotation = q;
        int before = placed.version;
        placed.PlacePlanar(5.1f, -2.9f, turn, q);

        Assert.Equal(Bits(set.localPosition), Bits(placed.localPosition));
        Assert.Equal(Bits(set.localRotation), Bits(placed.localRotation));
        // The world values it keeps at once are those composed afresh.
        Assert.Equal(Bits(set.position), Bits(placed.position));
        Assert.Equal(Bits(set.rotation), Bits(placed.rotation));
        Assert.Equal(Bits(set.lossyScale), Bits(placed.lossyScale));
        // Position and rotation together count as one change, even in the rows where both are
        // written.
        Assert.Equal(before + 1, placed.version);
        placed.PlacePlanar(5.1f, -2.9f, turn, q);
        Assert.Equal(before + 1, placed.version); // the same place again is no change
    }

    /// <summary>
    /// Raw bits tell 0 from -0, which a float comparison would not. The last 0 only pads the tuple
    /// to the shape of the quaternion overload.
    /// </summary>
    private static (int, int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z), 0);

    private static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w));

    // World values are kept once composed; every change above a transform must reach it, read
    // after read, as if they were composed afresh each time.
    [Fact]
    public void Kept_world_values_follow_every_change_above()
    {
        var root = new GameObject("r", null);
        var mid = new GameObject("m", null);
        var leaf = new GameObject("l", null);
        mid.transform.SetParent(root.transform, false);
        leaf.transform.SetParent(mid.transform, false);
        leaf.transform.localPosition = new Vector3(1, 0, 0);
        // Reading here, and again after each change, matters: a world value has to be composed and
        // kept before a stale one could show up.
        Near(new Vector3(1, 0, 0), leaf.transform.position);

        root.transform.position = new Vector3(5, 0, 0);
        Near(new Vector3(6, 0, 0), leaf.transform.position);
        // The leaf's offset (1, 0, 0) turns to (0, 1, 0) around mid, which stands at (5, 0, 0).
        mid.transform.localRotation = Quaternion.Euler(0, 0, 90);
        Near(new Vector3(5, 1, 0), leaf.transform.position);
        Assert.Equal(90f, leaf.transform.eulerAngles.z, 3);
        // Doubling the root stretches the turned offset from 1 to 2, giving (5, 2, 0).
        root.transform.localScale = new Vector3(2, 2, 1);
        Near(new Vector3(5, 2, 0), leaf.transform.position);
        Near(new Vector3(2, 2, 1), leaf.transform.lossyScale);

        var other = new GameObject("o", null);
        other.transform.position = new Vector3(-3, 0, 0);
        // Reparenting mid must drop the old root's place and scale from the leaf as well: (-3, 0,
        // 0) plus the unscaled (0, 1, 0).
        mid.transform.SetParent(other.transform, false);
        Near(new Vector3(-3, 1, 0), leaf.transform.position);
        Near(new Vector3(-2, 0, 0), other.transform.TransformPoint(new Vector3(1, 0, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(270f)]
    [InlineData(359f)]
    public void Z_euler_angles_round_trip(float z)
    {
        // 270 must not come back as -90, nor 0 as 360; the comparison rounds to three decimals.
        var t = new GameObject("t", null).transform;
        t.eulerAngles = new Vector3(0, 0, z);
        Assert.Equal(z, t.eulerAngles.z, 3);
    }

    [Fact]
    public void Negative_angles_read_back_in_0_to_360()
    {
        var t = new GameObject("t", null).transform;
        // Read back as -30 + 360 = 330.
        t.eulerAngles = new Vector3(0, 0, -30);
        Assert.Equal(330f, t.eulerAngles.z, 3);
    }

    [Fact]
    public void RotateAround_swings_the_position_and_turns_the_rotation()
    {
        var t = new GameObject("t", null).transform;
        t.position = new Vector3(2, 0, 0);
        // The position is one unit right of the pivot (1, 0, 0), so a quarter turn puts it one
        // unit above, at (1, 1, 0). Rotate then adds to the 90 degrees already gained.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.forward, 90);
        Near(new Vector3(1, 1, 0), t.position);
        Assert.Equal(90f, t.eulerAngles.z, 3);
        t.Rotate(new Vector3(0, 0, 45));
        Assert.Equal(135f, t.eulerAngles.z, 3);
    }

    [Fact]
    public void Children_keep_their_order_and_cycles_are_refused()
    {
        var root = new GameObject("r", null);
        var names = new[] { "a", "b", "c" };
        foreach (string n in names) new GameObject(n, null).transform.SetParent(root.transform, false);
        Assert.Equal(names, Enumerable.Range(0, 3).Select(i => root.transform.GetChild(i).gameObject.name));
        // Root under its own child would close a loop, and walking up the parents would then not
        // end.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(root.transform.GetChild(0)));
        Assert.Equal("b", root.transform.Find("b")!.gameObject.name);
    }
    // A write of the value a transform already holds is no change (nothing is told of it); any
    // other value is, down to the sign of a zero, and NaN is never taken for the same.
    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(0f, -0f, true)]
    [InlineData(float.NaN, float.NaN, true)]
    public void Writing_the_held_value_is_no_change_and_any_other_value_is(float held, float written, bool changes)
    {
        Transform t = new GameObject("t", null).transform;
        t.localPosition = new Vector3(held, 2f, 3f);
        t.localScale = new Vector3(held, 2f, 3f);
        // 0.36 + 0.64 = 1, so this is a unit quaternion turning about z.
        t.localRotation = new Quaternion(0f, 0f, 0.6f, 0.8f);

        int before = t.version;
        t.localPosition = new Vector3(written, 2f, 3f);
        t.localScale = new Vector3(written, 2f, 3f);
        // Position and scale are each written once, hence two steps of the version or none.
        // 1.0000001f is the next float above 1, so even the smallest difference has to count.
        Assert.Equal(changes ? before + 2 : before, t.version);

        before = t.version;
        t.localRotation = new Quaternion(0f, 0f, 0.6f, 0.8f);
        Assert.Equal(before, t.version);
        // Flipping the sign of z alone gives the opposite turn, so this is a real change.
        t.localRotation = new Quaternion(0f, 0f, -0.6f, 0.8f);
        Assert.Equal(before + 1, t.version);
    }
}

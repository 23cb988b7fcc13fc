/*
 * Runs rigid bodies, colliders, joints and physics queries in small scenes and checks where things
 * end up. Each test opens a HeadlessHost, builds its scene through Scene2D, advances frames or
 * seconds, then reads bodies, transforms or Physics2D queries. Data flows both ways: transforms
 * moved by code have to reach their bodies, and simulated bodies write their pose back to their
 * transforms. Many tests therefore run a frame or two before a change, so that it meets a body
 * already built, and again after it. The host is disposed at the end of each test.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>Records every body's position at each fixed step, with any force applied on fixed steps.</summary>
    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Filled by Replay before the host runs. The body at index 0 receives the impulse, so the
        /// list must not be empty by step 30.
        /// </summary>
        public List<Rigidbody2D> bodies = new();
        /// <summary>
        /// One flat list with a run of entries per step in the order of bodies: with 12 bodies,
        /// body b at step s, both from 0, is at s * 12 + b.
        /// </summary>
        public List<(float x, float y)> trace = new();
        private int _step;

        protected internal override void FixedUpdate()
        {
            _step++;
            // Triggered by the step count and not by time or frames, so the push falls on the same
            // step at any frame rate.
            if (_step == 30) bodies[0].AddForce(new Vector2(300, 0), ForceMode2D.Impulse);
            foreach (Rigidbody2D b in bodies) trace.Add((b.position.x, b.position.y));
        }
    }

    /// <summary>
    /// Builds the same scene from scratch in a new host and returns the recorded trace. Only the
    /// frame length differs between calls with the same seconds, so a difference in the traces
    /// comes from how frames are cut into fixed steps.
    /// </summary>
    private static List<(float, float)> Replay(float fps, float seconds)
    {
        using HeadlessHost host = Scene2D.Host();
        Scene2D.Box("floor", 0, -5, 30, 1);
        GameObject ramp = Scene2D.Box("ramp", -4, 0, 8, 0.5f);
        ramp.transform.rotation = Quaternion.Euler(0, 0, -20);
        var rec = new GameObject("rec").AddComponent<Recorder>();
        for (int i = 0; i < 12; i++)
        {
            // Even numbers make balls and odd ones boxes, staggered from (-6, 3) up to (1.7,
            // 12.9), so that they fall onto the ramp and each other at different times.
            GameObject b = i % 2 == 0 ? Scene2D.Ball($"b{i}", -6 + i * 0.7f, 3 + i * 0.9f, 0.4f) : Scene2D.Box($"b{i}", -6 + i * 0.7f, 3 + i * 0.9f, 0.6f, 0.6f, body: RigidbodyType2D.Dynamic);
            b.GetComponent<Collider2D>()!.sharedMaterial = new PhysicsMaterial2D { bounciness = 0.5f, friction = 0.3f };
            rec.bodies.Add(b.GetComponent<Rigidbody2D>()!);
        }
        host.RunSeconds(seconds, 1f / fps);
        return rec.trace;
    }

    [Fact]
    public void The_same_scene_replays_bit_identically_at_30_60_and_144_frames_a_second()
    {
        // 60 runs twice: if those two differ, the simulation itself does not repeat, whatever the
        // frame rate does.
        List<(float, float)> at60 = Replay(60, 3), again60 = Replay(60, 3), at30 = Replay(30, 3), at144 = Replay(144, 3);
        Assert.Equal(at60, again60);
        // The runs may end a few steps apart, since their frames add up to three seconds
        // differently, so only the stretch common to all is compared.
        int n = Math.Min(at60.Count, Math.Min(at30.Count, at144.Count));
        // Guards against passing on an almost empty trace: 350 steps of 12 bodies are 4200
        // entries.
        Assert.True(n >= 12 * 350, $"only {n / 12} steps compared");
        Assert.Equal(at60.Take(n), at30.Take(n));
        Assert.Equal(at60.Take(n), at144.Take(n));
        // Indices 120 and 3600 are both body 0, at steps 10 and 300 counted from 0.
        Assert.NotEqual(at60[12 * 10], at60[12 * 300]); // the bodies did move
    }

    [Fact]
    public void Code_moving_a_transform_moves_its_body_and_bodies_write_their_pose_back()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject shelf = Scene2D.Box("shelf", 0, 0, 4, 0.5f);
        GameObject ball = Scene2D.Ball("ball", 10, 3);
        // Lets both bodies be built at their first places, so the shelf's move is a change to an
        // existing body.
        host.Frames(2);
        shelf.transform.position = new Vector3(10, 0, 0); // slides under the falling ball
        host.RunSeconds(2);
        // The shelf's top is at 0.25 and the ball's radius is 0.5, so it rests near 0.75. Had the
        // shelf's body stayed at x = 0, the ball would have fallen past.
        Assert.InRange(ball.transform.position.y, 0.7f, 0.8f);
        // Compared without tolerance: the write-back must carry the body's y over exactly.
        Assert.Equal(ball.GetComponent<Rigidbody2D>()!.position.y, ball.transform.position.y);

        // Now the moving ball itself is placed by code, and the body must take that place instead
        // of overwriting it with its own.
        ball.transform.position = new Vector3(-20, 5, 0);
        host.Frame();
        Assert.True(ball.GetComponent<Rigidbody2D>()!.position.x < -19.9f);
    }

    // Bodies are synced only when one of their transforms, or a parent of one, changed: every
    // way of moving a body from above must still reach it.
    [Fact]
    public void A_body_follows_its_parents_and_a_child_collider_follows_its_own_transform()
    {
        using HeadlessHost host = Scene2D.Host();
        var rig = new GameObject("rig");
        var arm = new GameObject("arm");
        arm.transform.SetParent(rig.transform, false);
        GameObject shelf = Scene2D.Box("shelf", 0, 0, 4, 0.5f);
        shelf.transform.SetParent(arm.transform, false);
        host.Frames(2);

        rig.transform.position = new Vector3(10, 0, 0); // the grandparent moves
        host.Frame();
        Assert.Equal("shelf", Physics2D.OverlapPoint(new Vector2(10, 0))?.name);
        // The old place must be empty too, or the body would have been copied there instead of
        // moved.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0)));

        arm.transform.localRotation = Quaternion.Euler(0, 0, 90); // the parent turns: the shelf stands up
        host.Frame();
        // Turned upright, the 4 wide shelf reaches from y = -2 to 2. Lying flat it would end at
        // 0.25, so a hit at 1.8 proves the turn arrived.
        Assert.Equal("shelf", Physics2D.OverlapPoint(new Vector2(10, 1.8f))?.name);

        // A collider on a child of a body, moved relative to it, is rebuilt where it now is.
        GameObject cart = Scene2D.Box("cart", -10, 0, 1, 1, body: RigidbodyType2D.Kinematic);
        // The flag gets no Rigidbody2D of its own, so its collider belongs to the cart's body,
        // which does not move here.
        var flag = new GameObject("flag");
        flag.transform.SetParent(cart.transform, false);
        flag.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        host.Frame();
        // Only the child's transform changes; watching the transform of the cart alone would miss
        // it.
        flag.transform.localPosition = new Vector3(0, 3, 0);
        host.Frame();
        Assert.Equal("flag", Physics2D.OverlapPoint(new Vector2(-10, 3))?.name);
    }

    // Static solids are left out of the time-of-impact pass for ordinary bodies; a fast bullet
    // must still be stopped by a thin wall at any frame rate.
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_fast_bullet_does_not_pass_through_a_thin_static_wall(float fps)
    {
        using HeadlessHost host = Scene2D.Host();
        // The wall is 0.05 thick, while 300 units a second is 10 units per frame at 30 frames a
        // second.
        Scene2D.Box("wall", 5, 0, 0.05f, 3);
        GameObject ball = Scene2D.Ball("ball", 0, 0, r: 0.1f, gravityScale: 0f, bullet: true);
        host.Frame(1f / fps);
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(300f, 0f);
        for (int i = 0; i < (int)fps; i++)
        {
            host.Frame(1f / fps);
            // Checked after each frame, so a ball that went through and came back would not pass
            // unseen.
            Assert.True(ball.transform.position.x < 5f, $"the ball is at x {ball.transform.position.x} after {i + 1} frames");
        }
        // The wall's face is at 4.975; less the radius of 0.1, the centre should stop near 4.875.
        Assert.InRange(ball.transform.position.x, 4.8f, 5f); // stopped at the wall's face
        Assert.True(ball.GetComponent<Rigidbody2D>()!.velocity.x <= 0.01f, "the ball still flies on");
    }

    [Fact]
    public void Gravity_scale_mass_and_type_switches_behave_as_set()
    {
        using HeadlessHost host = Scene2D.Host();
        Rigidbody2D normal = Scene2D.Ball("normal", 0, 0).GetComponent<Rigidbody2D>()!;
        Rigidbody2D floating = Scene2D.Ball("floating", 3, 0, gravityScale: 0).GetComponent<Rigidbody2D>()!;
        Rigidbody2D heavy = Scene2D.Ball("heavy", 6, 0, gravityScale: 2).GetComponent<Rigidbody2D>()!;
        Rigidbody2D big = Scene2D.Ball("big", 9, 0, r: 2f).GetComponent<Rigidbody2D>()!;
        big.mass = 3;
        host.RunSeconds(0.5f);

        float v = normal.velocity.y;
        // 9.81 * 0.5 is about 4.9 downwards; the 2 percent leaves room for a step more or less in
        // the half second.
        Assert.InRange(v, -9.81f * 0.5f * 1.02f, -9.81f * 0.5f * 0.98f);
        Assert.Equal(0f, floating.velocity.y);
        // v is negative, so the factor 1.01 gives the lower bound and 0.99 the upper.
        Assert.InRange(heavy.velocity.y, 2 * v * 1.01f, 2 * v * 0.99f);

        big.AddForce(new Vector2(6, 0), ForceMode2D.Impulse); // mass 3 whatever the circle's area
        // 6 / 3 = 2, read with no frame in between, so the impulse has to show in the velocity at
        // once.
        Assert.InRange(big.velocity.x, 1.99f, 2.01f);

        normal.bodyType = RigidbodyType2D.Static;
        float y = normal.position.y;
        host.RunSeconds(0.5f);
        Assert.Equal(y, normal.position.y);
        Assert.Equal(Vector2.zero, normal.velocity);
        // Kinematic bodies follow their velocity but not gravity: 2 * 0.5 moves x from 0 to 1
        // while y stays.
        normal.bodyType = RigidbodyType2D.Kinematic;
        normal.velocity = new Vector2(2, 0);
        host.RunSeconds(0.5f);
        Assert.InRange(normal.position.x, 0.99f, 1.01f);
        Assert.Equal(y, normal.position.y, 4);
    }

    [Fact]
    public void A_box_resized_at_run_time_and_a_scaled_parent_change_what_it_covers()
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        // The area ends at x = 0.5 and the ball begins at 1.5, so nothing may be reported before
        // the resize.
        GameObject area = Scene2D.Box("area", 0, 0, 1, 1, trigger: true);
        Scene2D.Listen(area, log);
        Scene2D.Ball("ball", 2, 0, gravityScale: 0);
        host.Frames(3);
        Assert.Empty(log);

        // A width of 4 moves the edge to x = 2, the ball's centre.
        area.GetComponent<BoxCollider2D>()!.size = new Vector2(4, 1);
        host.Frames(3);
        Assert.Equal(new[] { "area trigger+ ball" }, log);
        Assert.Equal(4f, area.GetComponent<BoxCollider2D>()!.bounds.size.x, 3);

        var parent = new GameObject("parent");
        area.transform.SetParent(parent.transform, false);
        // 4 * 0.25 = 1 brings the edge back to 0.5, so the ball is outside again though neither
        // the ball nor the collider's own size changed.
        parent.transform.localScale = new Vector3(0.25f, 1, 1);
        host.Frames(3);
        Assert.Equal(new[] { "area trigger+ ball", "area trigger- ball" }, log);
        Assert.Equal(1f, area.GetComponent<BoxCollider2D>()!.bounds.size.x, 3);
        Assert.True(area.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(0.4f, 0.4f)));
        Assert.False(area.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(0.6f, 0)));
    }

    [Fact]
    public void A_distance_joint_holds_until_disabled()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject bob = Scene2D.Ball("bob", 3, 0);
        DistanceJoint2D joint = bob.AddComponent<DistanceJoint2D>();
        // No connected body is set, so the anchor is a point in the world. The length is not set
        // either: it comes out as 3, the distance from bob to the anchor.
        joint.connectedAnchor = new Vector2(0, 0);
        host.RunSeconds(1);
        Assert.Equal(3f, bob.GetComponent<Rigidbody2D>()!.position.magnitude, 1);
        Assert.Equal(3f, joint.distance, 3);

        joint.enabled = false;
        host.RunSeconds(1);
        // A second of free fall adds nearly five units, well past what the joint allowed.
        Assert.True(bob.GetComponent<Rigidbody2D>()!.position.magnitude > 4f);
    }

    [Fact]
    public void A_joint_changed_while_its_other_body_is_away_takes_the_change_when_it_is_back()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject hook = Scene2D.Box("hook", 0, 0, 0.2f, 0.2f, body: RigidbodyType2D.Kinematic);
        GameObject bob = Scene2D.Ball("bob", 2, 0, 0.2f);
        DistanceJoint2D joint = bob.AddComponent<DistanceJoint2D>();
        joint.connectedBody = hook.GetComponent<Rigidbody2D>();
        host.RunSeconds(0.5f);

        hook.SetActive(false); // Aether drops the joint with the hook's body
        // The hook is inactive, so there is no live joint to receive this; the value has to be
        // kept and used when the joint is made again.
        joint.connectedAnchor = new Vector2(0, -1);
        host.RunSeconds(0.2f);
        hook.SetActive(true);
        host.RunSeconds(1);
        // The length stays 2 but is now measured from one unit below the hook, so a joint rebuilt
        // with the old anchor would fail here.
        Assert.Equal(2f, (bob.GetComponent<Rigidbody2D>()!.position - new Vector2(0, -1)).magnitude, 1);
    }

    [Fact]
    public void Queries_find_colliders_at_a_point_and_along_a_ray()
    {
        using HeadlessHost host = Scene2D.Host();
        Scene2D.Box("wall", 5, 0, 1, 4);
        Scene2D.Box("area", 2, 0, 1, 4, trigger: true);
        Scene2D.Box("polygon", -5, 0, 1, 1).GetComponent<BoxCollider2D>()!.enabled = false;
        var poly = new GameObject("l-shape").AddComponent<PolygonCollider2D>();
        poly.points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        // Moved after its points were set, and no frame runs in this test, so the queries
        // themselves must see the colliders where they now stand.
        poly.transform.position = new Vector3(-10, 0, 0);
        var edge = new GameObject("edge").AddComponent<EdgeCollider2D>();
        edge.points = [new(-1, -3), new(0, -3.5f), new(1, -3)];

        Assert.Equal("wall", Physics2D.OverlapPoint(new Vector2(5, 1))!.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-5, 0))); // disabled
        // In the shape's own coordinates this is (0.5, 1.5), inside the upright arm; the next
        // point is (1.5, 1.5), outside the outline but inside its bounding box.
        Assert.Equal("l-shape", Physics2D.OverlapPoint(new Vector2(-9.5f, 1.5f))!.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-8.5f, 1.5f))); // the notch of the L
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(0, 0)));

        RaycastHit2D hit = Physics2D.Raycast(Vector2.zero, Vector2.right);
        Assert.Equal("area", hit.collider!.name);
        // The area is 1 wide around x = 2, so its near face is at 1.5.
        Assert.Equal(1.5f, hit.distance, 3);
        Physics2D.queriesHitTriggers = false;
        // With triggers left out the ray passes through the area and meets the wall's left face,
        // whose normal points back along the ray.
        hit = Physics2D.Raycast(Vector2.zero, Vector2.right, 10);
        Assert.Equal("wall", hit.collider!.name);
        Assert.Equal(-1f, hit.normal.x, 3);
        // The wall begins at 4.5, beyond the limit of 3. A hit converts to bool, false meaning
        // that nothing was met.
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 3));
        Assert.Equal("edge", Physics2D.Raycast(Vector2.zero, Vector2.down).collider!.name);
    }

    /// <summary>Drops a ball from its own Update when asked, as the launcher makes the droplet.</summary>
    private sealed class Dropper : MonoBehaviour
    {
        public int asked;

        protected internal override void Update()
        {
            // Counts the request down to zero, so later frames make nothing, and creates the ball
            // in the middle of a frame's updates.
            for (; asked > 0; asked--) Scene2D.Ball("drop", 0f, 5f, 0.3f);
        }
    }

    [Fact]
    public void A_body_made_in_a_frame_is_built_in_that_frame_so_the_frames_after_allocate_nothing()
    {
        using HeadlessHost host = Scene2D.Host();
        Scene2D.Box("floor", 0, -50, 30, 1);
        // Just below where the drops start: a new drop meets it in the frames counted.
        Scene2D.Box("gate", 0, 4.3f, 4, 0.5f, trigger: true);
        Dropper dropper = new GameObject("dropper").AddComponent<Dropper>();
        // A first drop as warm-up, so that one-time costs such as compiling methods and growing
        // buffers are paid before counting.
        dropper.asked = 1;
        host.Frames(30);

        dropper.asked = 1;
        // The frame that makes the drop may allocate and stays outside the count; work put off to
        // the next frame would show up inside it.
        host.Frame();
        // Searched for before the counter is read, because the search itself allocates.
        Rigidbody2D drop = EngineObject.FindObjectsOfType<Rigidbody2D>().Last();
        // Counts this thread only, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(drop.position.y < 5f, "the new ball falls");
    }
}

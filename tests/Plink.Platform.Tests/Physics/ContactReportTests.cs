/*
 * Checks which enter and exit reports scripts hear from triggers and collisions, how often, and in
 * what order. Scene2D.Listen attaches a Log that writes lines such as "area trigger+ ball"
 * (receiver, event, other side) to a list and can run a handler inside the report. Tests that
 * share one list between listeners can check the order across objects. Several tests make the
 * physics engine drop a contact for a technical reason and require silence, while others really
 * end the overlap and require an exit.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

public class ContactReportTests
{
    [Fact]
    public void Reports_come_after_the_step_in_the_order_they_arose()
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        GameObject ground = Scene2D.Box("ground", 0, 0, 10, 1);
        GameObject area = Scene2D.Box("area", 0, 3, 4, 1, trigger: true);
        // With a radius of 0.5 the falling centre enters the area at y = 4, leaves it at 2 and
        // meets the ground at 1, so the trigger's exit comes before the hit.
        GameObject ball = Scene2D.Ball("ball", 0, 5);
        Log ballLog = Scene2D.Listen(ball, log);
        Log areaLog = Scene2D.Listen(area, log);
        Scene2D.Listen(ground, log);

        host.RunSeconds(3f);

        // Handlers may change the world, which the engine forbids during its step, so reports have
        // to wait until the step is over.
        Assert.False(ballLog.sawLockedWorld || areaLog.sawLockedWorld, "a report ran inside Aether's step");
        // Both sides of a report hear it together, before the next report.
        Assert.Equal(new[] { "trigger+", "trigger+", "trigger-", "trigger-", "hit+", "hit+" }, log.Take(6).Select(l => l.Split(' ')[1]));
        // Filtering by receiver gives one side's view of the same events. Only the first three are
        // taken, since bounces may add more.
        Assert.Equal(new[] { "area trigger+ ball", "area trigger- ball", "ground hit+ ball" }, log.Where(l => !l.StartsWith("ball")).Take(3));
        Assert.Equal(new[] { "ball trigger+ area", "ball trigger- area", "ball hit+ ground" }, log.Where(l => l.StartsWith("ball")).Take(3));
        // The ball comes to rest on the ground: one first contact however often it bounces.
        Assert.Equal(1, log.Count(l => l == "ball hit+ ground") - log.Count(l => l == "ball hit- ground"));
    }

    [Fact]
    public void Collision_report_carries_the_other_side_and_points_its_normal_at_the_receiver()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject ground = Scene2D.Box("ground", 0, 0, 10, 1);
        GameObject ball = Scene2D.Ball("ball", 0, 2);
        Log ballLog = Scene2D.Listen(ball, new List<string>());
        Log groundLog = Scene2D.Listen(ground, new List<string>());
        (Collider2D other, Rigidbody2D? rb, Vector2 normal, Vector2 point, int count, Vector2 rel)? seenByBall = null, seenByGround = null;
        // Keeps the first report only, as a later bounce would bring other speeds, and copies the
        // values out while the handler runs.
        ballLog.onCollisionEnter = c => seenByBall ??= (c.collider, c.rigidbody, c.GetContact(0).normal, c.GetContact(0).point, c.contactCount, c.relativeVelocity);
        groundLog.onCollisionEnter = c => seenByGround ??= (c.collider, c.rigidbody, c.GetContact(0).normal, c.GetContact(0).point, c.contactCount, c.relativeVelocity);

        host.RunSeconds(1f);

        Assert.NotNull(seenByBall);
        Assert.Same(ground.GetComponent<BoxCollider2D>(), seenByBall!.Value.other);
        Assert.Null(seenByBall.Value.rb); // the ground has no rigid body
        // Each side gets its own normal: up for the ball, down for the ground it landed on.
        Assert.True(seenByBall.Value.normal.y > 0.99f, $"ball's normal {seenByBall.Value.normal}");
        // The ground's top is at 0.5, with room for a slight overlap at the contact.
        Assert.InRange(seenByBall.Value.point.y, 0.4f, 0.6f);
        Assert.True(seenByBall.Value.count >= 1);
        // Relative velocity is the other side's minus the receiver's: 0 minus a falling speed is
        // positive for the ball, and the ground sees the opposite sign.
        Assert.True(seenByBall.Value.rel.y > 1f, "the ground comes up at the falling ball");
        Assert.Same(ball.GetComponent<Rigidbody2D>(), seenByGround!.Value.rb);
        Assert.True(seenByGround.Value.normal.y < -0.99f);
        Assert.True(seenByGround.Value.rel.y < -1f);
    }

    [Fact]
    public void Handlers_may_switch_bodies_toggle_colliders_destroy_and_create_inside_a_report()
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        GameObject ground = Scene2D.Box("ground", 0, 0, 10, 1);
        GameObject area = Scene2D.Box("area", 0, 3, 4, 1, trigger: true);
        GameObject ball = Scene2D.Ball("ball", 0, 5);
        GameObject other = Scene2D.Ball("other", 3, 2);
        GameObject template = Scene2D.Ball("copy", 0, 0);
        // Inactive, so it takes no part in the scene itself; the copy made from it in the handler
        // has to be switched on.
        template.SetActive(false);
        Log areaLog = Scene2D.Listen(area, log);
        // Runs while reports are being handed out, so changing types, sizes and objects here must
        // not upset the reports still waiting.
        areaLog.onTriggerEnter = c =>
        {
            // Switching to static and back leaves the type as it was, but may cost the engine the
            // contact being reported.
            c.attachedRigidbody!.bodyType = RigidbodyType2D.Static;
            c.attachedRigidbody.bodyType = RigidbodyType2D.Dynamic;
            area.GetComponent<BoxCollider2D>()!.size = new Vector2(5, 1.5f);
            EngineObject.Destroy(other);
            GameObject made = EngineObject.Instantiate(template, new Vector3(-3, 2, 0), Quaternion.identity);
            made.SetActive(true);
        };
        Log groundLog = Scene2D.Listen(ground, log);
        // Turning the ground off and on within its own report must not count as a new touch: the
        // ball's hit is expected exactly once below.
        groundLog.onCollisionEnter = c =>
        {
            c.rigidbody!.bodyType = RigidbodyType2D.Static;
            ground.GetComponent<BoxCollider2D>()!.enabled = false;
            ground.GetComponent<BoxCollider2D>()!.enabled = true;
            area.GetComponent<BoxCollider2D>()!.enabled = false;
        };

        host.RunSeconds(3f); // throws if any handler threw

        Assert.Contains("area trigger+ ball", log);
        Assert.Contains("ground hit+ ball", log);
        Assert.Contains("area trigger- ball", log); // a disabled trigger reports the exit
        // The ground's handler set the type last, after the round trip in the area's handler.
        Assert.Equal(RigidbodyType2D.Static, ball.GetComponent<Rigidbody2D>()!.bodyType);
        // The object destroyed inside the report is gone for script code as well.
        Assert.False(other.IsAlive);
        Assert.Equal(1, log.Count(l => l == "ground hit+ ball"));
        Assert.Empty(host.engine.exceptions);
    }

    /// <summary>A plank that freezes (turns static) when a droplet enters its own trigger area and thaws when it leaves.</summary>
    private sealed class Freezer : MonoBehaviour
    {
        public List<string> log = new();
        /// <summary>
        /// Must be set before the host runs, since both handlers read it.
        /// </summary>
        public Transform droplet = null!;

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            log.Add($"enter at {droplet.position.x:0.0}");
            // Turning static can make the engine drop the very contact that caused this call. If
            // that were told as an exit, the plank would thaw, enter again and flicker between the
            // two types.
            GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Static;
        }

        protected internal override void OnTriggerExit2D(Collider2D other)
        {
            log.Add($"exit at {droplet.position.x:0.0}");
            // The only place that thaws the plank, so its final type shows whether an exit was
            // heard.
            GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Dynamic;
        }
    }

    [Theory]
    [InlineData(4f)]   // passes through the area and leaves
    [InlineData(0f)]   // stays inside
    public void A_body_frozen_by_its_own_trigger_hears_no_exit_until_the_other_really_leaves(float speed)
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject plank = Scene2D.Box("plank", 0, 0, 4, 0.4f, body: RigidbodyType2D.Dynamic, gravityScale: 0);
        var areaGo = new GameObject("area");
        // The area has no rigid body of its own and so belongs to the plank's body, which is how
        // its reports reach the Freezer there.
        areaGo.transform.SetParent(plank.transform, false);
        BoxCollider2D area = areaGo.AddComponent<BoxCollider2D>();
        area.size = new Vector2(6, 4);
        area.isTrigger = true;
        // At y = 1.4 the droplet is inside the area, which reaches up to 2, but clear of the
        // plank, whose top is at 0.2, so only the trigger is involved.
        GameObject droplet = Scene2D.Ball("droplet", speed > 0 ? -5 : 0, 1.4f, gravityScale: 0);
        droplet.GetComponent<Rigidbody2D>()!.velocity = new Vector2(speed > 0 ? speed : 0, 0);
        Freezer f = plank.AddComponent<Freezer>();
        f.droplet = droplet.transform;

        // At speed 4, three seconds carry the droplet from -5 to 7, well past the area's edge at
        // 3.
        host.RunSeconds(speed > 0 ? 3f : 2f);

        if (speed > 0)
        {
            // One enter and one exit: further pairs would mean that freezing or thawing was itself
            // reported.
            Assert.Equal(2, f.log.Count);
            Assert.StartsWith("enter", f.log[0]);
            // The area's edge plus the droplet's radius, seen a step or two later.
            Assert.InRange(float.Parse(f.log[1]["exit at ".Length..], System.Globalization.CultureInfo.InvariantCulture), 3.5f, 3.65f);
            Assert.Equal(RigidbodyType2D.Dynamic, plank.GetComponent<Rigidbody2D>()!.bodyType);
        }
        else
        {
            // Two seconds without an exit, so the plank is still frozen at the end.
            Assert.Equal(new[] { "enter at 0.0" }, f.log);
            Assert.Equal(RigidbodyType2D.Static, plank.GetComponent<Rigidbody2D>()!.bodyType);
        }
    }

    /// <summary>
    /// Three ways to disturb a resting contact while the ball and the ground stay in touch.
    /// </summary>
    public enum Change { BodyTypeRoundTrip, ResizeGround, ToggleGroundCollider }

    [Theory]
    [InlineData(Change.BodyTypeRoundTrip)]
    [InlineData(Change.ResizeGround)]
    [InlineData(Change.ToggleGroundCollider)]
    public void A_resting_contact_survives_Aether_dropping_it(Change change)
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        GameObject ground = Scene2D.Box("ground", 0, 0, 10, 1);
        GameObject ball = Scene2D.Ball("ball", 0, 1);
        Scene2D.Listen(ball, log);
        host.RunSeconds(1);
        // The first touch is the only line the log may hold, here and at the end.
        Assert.Equal(new[] { "ball hit+ ground" }, log);

        Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
        BoxCollider2D box = ground.GetComponent<BoxCollider2D>()!;
        for (int i = 0; i < 5; i++)
        {
            switch (change)
            {
                // The frame in between lets a step run with the static type, so the contact is
                // really lost before the switch back.
                case Change.BodyTypeRoundTrip: rb.bodyType = RigidbodyType2D.Static; host.Frame(); rb.bodyType = RigidbodyType2D.Dynamic; break;
                // The width runs 10, 11, 10, 11, 10, so from the second round on the collider
                // changes size each time, under a ball resting far from its ends.
                case Change.ResizeGround: box.size = new Vector2(10 + (i % 2), 1); break;
                // Off and on again with no frame between, so no step sees the collider missing and
                // no exit is due.
                case Change.ToggleGroundCollider: box.enabled = false; box.enabled = true; break;
            }
            host.Frames(2);
        }
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "ball hit+ ground" }, log);
        // The log alone could stay quiet with the contact lost; this asks for the current state as
        // well.
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTouching(box));
    }

    /// <summary>
    /// Ways to take a body or its collider out of the simulation. Here frames do run while it is
    /// away, so unlike a quick toggle the exit must be told.
    /// </summary>
    public enum Removal { Deactivate, Destroy, DisableCollider, NotSimulated }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.NotSimulated)]
    public void A_body_leaving_the_world_reports_an_exit_and_coming_back_an_enter(Removal how)
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        GameObject area = Scene2D.Box("area", 0, 0, 4, 4, trigger: true);
        // Without gravity the ball stays in the middle of the area, so only the removal can end
        // the overlap.
        GameObject ball = Scene2D.Ball("ball", 0, 0, gravityScale: 0);
        Scene2D.Listen(area, log);
        host.Frames(3);
        Assert.Equal(new[] { "area trigger+ ball" }, log);

        switch (how)
        {
            case Removal.Deactivate: ball.SetActive(false); break;
            case Removal.Destroy: EngineObject.Destroy(ball); break;
            case Removal.DisableCollider: ball.GetComponent<CircleCollider2D>()!.enabled = false; break;
            case Removal.NotSimulated: ball.GetComponent<Rigidbody2D>()!.simulated = false; break;
        }
        host.Frames(3);
        // Exactly one exit, which for the destroyed ball must still carry its name.
        Assert.Equal(new[] { "area trigger+ ball", "area trigger- ball" }, log);

        // A destroyed object cannot come back, so this case ends with the exit.
        if (how == Removal.Destroy) return;
        switch (how)
        {
            case Removal.Deactivate: ball.SetActive(true); break;
            case Removal.DisableCollider: ball.GetComponent<CircleCollider2D>()!.enabled = true; break;
            case Removal.NotSimulated: ball.GetComponent<Rigidbody2D>()!.simulated = true; break;
        }
        host.Frames(4);
        // The ball did not move while away, so its return alone has to bring the second enter.
        Assert.Equal(new[] { "area trigger+ ball", "area trigger- ball", "area trigger+ ball" }, log);
    }

    [Fact]
    public void A_trigger_that_loses_and_gets_a_body_is_listed_once_and_not_at_all_once_gone()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject area = Scene2D.Box("area", 0, 0, 4, 4, trigger: true, body: RigidbodyType2D.Kinematic);
        host.Frames(2);
        for (int i = 0; i < 3; i++)
        {
            // Its collider falls back to a body of its own, then moves with a new rigid body.
            EngineObject.Destroy(area.GetComponent<Rigidbody2D>()!);
            host.Frames(2);
            // Each round hands the same collider from one body to another. An entry left behind in
            // the world's list would add up over the three rounds.
            area.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            host.Frames(2);
        }
        Assert.Equal(1, PhysicsWorld.Get().triggerCount);
        EngineObject.Destroy(area);
        host.Frames(2);
        // Destroying the object must take its last entry out too.
        Assert.Equal(0, PhysicsWorld.Get().triggerCount);
    }

    [Theory]
    [InlineData(1f / 120f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_fast_bullet_crossing_a_thin_trigger_between_steps_still_reports_once(float fixedStep)
    {
        using HeadlessHost host = Scene2D.Host();
        // Changes how far the droplet moves per step: at 60 units a second it covers 0.5, 1 or 2
        // units in the three rows.
        Time.fixedDeltaTime = fixedStep;
        var log = new List<string>();
        GameObject gate = Scene2D.Box("gate", 0, 0, 0.2f, 3, trigger: true);
        Scene2D.Listen(gate, log);
        // Step ends fall at x = -1.1 and 0.9 for the longest step: both clear of the gate.
        GameObject droplet = Scene2D.Ball("droplet", -3.1f, 0, 0.5f, gravityScale: 0, bullet: true);
        Scene2D.Listen(droplet, log);
        // The gate reaches 0.1 to each side and the droplet 0.5, so they touch only while its
        // centre is within 0.6 of zero. In the longest step it jumps from -1.1 to 0.9, and no step
        // ends in an overlap.
        droplet.GetComponent<Rigidbody2D>()!.velocity = new Vector2(60, 0);

        host.Frames(20);

        Assert.True(droplet.transform.position.x > 10);
        // Sorted on both sides, because which of the two hears a report first does not matter
        // here; the check that follows still demands enter before exit for the gate.
        Assert.Equal(new[] { "gate trigger+ droplet", "droplet trigger+ gate", "gate trigger- droplet", "droplet trigger- gate" }.OrderBy(x => x),
            log.OrderBy(x => x));
        Assert.True(log.IndexOf("gate trigger+ droplet") < log.IndexOf("gate trigger- droplet"));
    }

    /// <summary>A trigger that code moves (a sliding piece) is felt where it now stands, not where it was built.</summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(60f, true)]
    public void A_trigger_moved_by_code_reports_at_its_new_place(float speed, bool bullet)
    {
        using HeadlessHost host = Scene2D.Host();
        var log = new List<string>();
        GameObject gate = Scene2D.Box("gate", 0, 0, 0.4f, 3, trigger: true);
        Scene2D.Listen(gate, log);
        // Has the gate built at the origin first, so that the move changes an existing body.
        host.Frames(2);
        gate.transform.position = new Vector3(0, 6, 0);
        host.Frames(2);
        // Flies along y = 6, while the gate's old place reaches only to 1.5, so a trigger left
        // behind there would report nothing.
        GameObject ball = Scene2D.Ball("ball", -4f, 6, 0.3f, gravityScale: 0, bullet: bullet);
        // The slow ball is found by plain overlap at the end of a step; the fast bullet can cross
        // much of the gate within one, so both ways of detection must know the new place.
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(speed, 0);

        host.Frames(90);

        Assert.True(ball.transform.position.x > 2);
        // Exactly one pair: moving the gate must not add a report or repeat one.
        Assert.Equal(["gate trigger+ ball", "gate trigger- ball"], log);
    }
}

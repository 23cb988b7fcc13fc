/*
 * Checks what the physics layer tells an outside observer: which colliders and contacts it lists,
 * and what its step counters add up to. One test builds a small scene, removes some objects, lets
 * the rest settle, and reads the views into lists it owns. The other runs the same falling ball
 * under four clock settings and compares two statistics readings. Both take their host from
 * Scene2D, and the first reads the views once before that host exists.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

/// <summary>The read-only views a host draws its physics debug view from, and the benches' figures.</summary>
public class PhysicsViewTests
{
    [Fact]
    public void The_views_list_live_colliders_by_body_motion_and_the_contacts_of_resting_solids_only()
    {
        var colliders = new List<ColliderView>();
        var contacts = new List<ContactView>();
        // No host has been made in this test yet, so the call must report false rather than throw.
        Assert.False(PhysicsView.Colliders(colliders));

        using HeadlessHost host = Scene2D.Host();
        Scene2D.Box("ground", 0, 0, 10, 1);
        Scene2D.Box("area", 3, 1, 1, 1, trigger: true);
        Scene2D.Box("lift", -3, 2, 1, 0.2f, body: RigidbodyType2D.Kinematic);
        GameObject ball = Scene2D.Ball("ball", 0, 1);
        GameObject gone = Scene2D.Ball("gone", 4, 4);
        Scene2D.Ball("hidden", -4, 4).SetActive(false);
        host.Frames(2);
        EngineObject.Destroy(gone);
        host.Frame();

        Assert.True(PhysicsView.Colliders(colliders));
        // ToDictionary throws on a repeated key, so this also proves that no collider is listed
        // twice.
        Dictionary<string, BodyMotion> byName = colliders.ToDictionary(v => v.collider.name, v => v.motion);
        Assert.Equal(["area", "ball", "ground", "lift"], byName.Keys.Order());
        Assert.Equal(BodyMotion.Static, byName["ground"]);
        Assert.Equal(BodyMotion.Kinematic, byName["lift"]);
        Assert.Equal(BodyMotion.Dynamic, byName["ball"]);

        host.RunSeconds(3f);
        PhysicsView.Colliders(colliders);
        // Single throws on two matches, so the second call must have refilled the list, not added
        // to it.
        Assert.Equal(BodyMotion.Sleeping, colliders.Single(v => v.collider.name == "ball").motion);
        Assert.True(PhysicsView.Contacts(contacts));
        Assert.NotEmpty(contacts);
        // The ball rests on the ground's top face; the trigger makes no contact points.
        Assert.All(contacts, c => Assert.InRange(c.point.y, 0.45f, 0.55f));
        Assert.All(contacts, c => Assert.InRange(MathF.Abs(c.normal.y), 0.99f, 1.01f));
        Assert.Equal(ball.transform.position.x, contacts[0].point.x, 2);
    }

    [Theory]
    [InlineData(StepClock.Off)]
    [InlineData(StepClock.Whole)]
    [InlineData(StepClock.Parts)]
    [InlineData(StepClock.Both)]
    public void Statistics_count_what_the_clock_times_and_sequences_and_a_reading_gives_the_difference(StepClock clock)
    {
        using HeadlessHost host = Scene2D.Host();
        Scene2D.Ball("ball", 0, 5);
        EngineStatistics start = host.engine.statistics;
        PhysicsProfile.clock = clock;
        try
        {
            host.Frames(30);
        }
        finally
        {
            // The clock is static and would stay on for later tests, so it is switched off even
            // when a frame throws.
            PhysicsProfile.clock = StepClock.Off;
        }
        EngineStatistics over = host.engine.statistics.Since(start);

        bool whole = clock is StepClock.Whole or StepClock.Both, parts = clock is StepClock.Parts or StepClock.Both;
        // 30 frames of two steps each give 60; the frames run inside Scene2D.Host fall before the
        // first reading and are subtracted.
        Assert.Equal(whole ? 60 : 0, over.wholeSteps);
        Assert.Equal(parts ? 60 : 0, over.partSteps);
        Assert.Equal(whole, over.physicsStepTicks > 0);
        Assert.Equal(parts, over.aetherStepTicks > 0);
        if (clock == StepClock.Both) Assert.InRange(over.aetherStepTicks, 1, over.physicsStepTicks);
        Assert.Equal(2, over.fixedStepsLastFrame); // 1/60 s frames, 1/120 s steps
        Assert.Equal(0, over.runningSequences);
    }
}

/*
 * Drives trails and particle bursts through a headless host, and checks the cursor state that is
 * kept for the host. The two Boot helpers return the host together with the component under test;
 * the caller owns that host and must dispose it, hence the using block in each test. Trail and
 * particle tests move time on with Frame, Frames or RunSeconds before reading the result. Cursor
 * state is static, so CursorTests resets it after each test.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Rendering;

public class TrailRendererTests
{
    private static (HeadlessHost host, TrailRenderer trail) Boot(float time = 0.5f, float minDistance = 0.1f)
    {
        TrailRenderer t = null!;
        HeadlessHost host = RenderTestScene.Boot(_ =>
        {
            t = new GameObject("droplet").AddComponent<TrailRenderer>();
            t.time = time;
            t.minVertexDistance = minDistance;
        });
        return (host, t);
    }

    [Fact]
    public void Keeps_the_positions_of_the_last_time_seconds_and_fades_them_by_age()
    {
        var (host, trail) = Boot(time: 0.5f);
        using (host)
        {
            for (int i = 1; i <= 60; i++)
            {
                // Each step of 0.5 is longer than the minimum distance of 0.1, so distance never
                // holds a point back here and only age limits the count.
                trail.transform.position = new Vector3(i * 0.5f, 0, 0); // 30 units/s
                host.Frame(1f / 60f);
            }
            // Half a second at 60 frames a second: about 30 points, the oldest near x = 30 - 15.
            Assert.InRange(trail.positionCount, 29, 31);
            // Points run from oldest to newest: index 0 is the tail, the last index the object's
            // end.
            Assert.Equal(30f, trail.GetPosition(trail.positionCount - 1).x, 3);
            Assert.InRange(trail.GetPosition(0).x, 14.5f, 16f);
            // The fraction is age divided by the trail's time, so a point nearly 0.5 s old is
            // close to 1 and a new one is at 0.
            Assert.True(trail.GetAgeFraction(0) > 0.9f);
            Assert.Equal(0f, trail.GetAgeFraction(trail.positionCount - 1), 3);

            trail.widthMultiplier = 0.3f;
            // WidthAt and ColorAt take that same age fraction: full width at 0, no width and no
            // opacity at 1.
            Assert.Equal(0.3f, trail.WidthAt(0f), 4);
            Assert.Equal(0f, trail.WidthAt(1f), 4);
            Assert.Equal(0f, trail.ColorAt(1f).a, 4);

            // At rest the trail shrinks to the one point where the object stands.
            host.RunSeconds(0.6f);
            Assert.Equal(1, trail.positionCount);
            Assert.Equal(30f, trail.GetPosition(0).x, 3);
        }
    }

    [Fact]
    public void Adds_no_point_for_moves_shorter_than_the_minimum_distance()
    {
        // The long time keeps points from expiring during the test, so only the distance rule
        // decides what is kept.
        var (host, trail) = Boot(time: 5f, minDistance: 1f);
        using (host)
        {
            for (int i = 1; i <= 10; i++)
            {
                // At 0.9 the object is still under one unit from the start, so 1.2 is kept. The
                // next distance counts from there: 2.1 is only 0.9 away, 2.4 is kept, and the last
                // position, 3.0, is again too near.
                trail.transform.position = new Vector3(i * 0.3f, 0, 0);
                host.Frame();
            }
            // 0, then 1.2, 2.4 (moves of at least one unit from the last kept point).
            Assert.Equal([0f, 1.2f, 2.4f], Enumerable.Range(0, trail.positionCount).Select(i => MathF.Round(trail.GetPosition(i).x, 3)));
        }
    }

    [Fact]
    public void Switching_it_off_and_on_starts_a_fresh_trail_so_a_jump_draws_no_streak()
    {
        var (host, trail) = Boot(time: 5f);
        using (host)
        {
            for (int i = 1; i <= 5; i++)
            {
                trail.transform.position = new Vector3(i, 0, 0);
                host.Frame();
            }
            // The order matters: the move has to happen while the trail is off, or it would join
            // (5, 0) to (40, -20) with a line.
            trail.enabled = false;
            trail.transform.position = new Vector3(40, -20, 0); // carried through a pipe
            host.Frame();
            trail.enabled = true;
            host.Frame();
            Assert.Equal(1, trail.positionCount);
            Assert.Equal(new Vector3(40, -20, 0), trail.GetPosition(0));

            // Clear drops even the point where the object stands; no frame runs before the count
            // is read, so none can be added again.
            trail.Clear();
            Assert.Equal(0, trail.positionCount);
        }
    }

    [Fact]
    public void A_long_fast_trail_stops_growing_at_its_cap()
    {
        // A long time and a tiny minimum distance take both other limits away, leaving the cap as
        // the only thing that removes points.
        var (host, trail) = Boot(time: 100f, minDistance: 0.01f);
        using (host)
        {
            for (int i = 1; i <= TrailRenderer.MaxPoints + 50; i++)
            {
                trail.transform.position = new Vector3(i, 0, 0);
                host.Frame();
            }
            Assert.Equal(TrailRenderer.MaxPoints, trail.positionCount);
            Assert.Equal(TrailRenderer.MaxPoints + 50f, trail.GetPosition(trail.positionCount - 1).x);
            // The oldest points go first. With the newest at MaxPoints + 50 and one unit between
            // points, the first one kept is at (MaxPoints + 50) - MaxPoints + 1 = 51.
            Assert.Equal(51f, trail.GetPosition(0).x);
        }
    }
}

public class ParticleSystemTests
{
    private static (HeadlessHost host, ParticleSystem ps) Boot(Action<ParticleSystem>? setup = null)
    {
        ParticleSystem p = null!;
        HeadlessHost host = RenderTestScene.Boot(_ =>
        {
            var go = new GameObject("burst");
            go.transform.position = new Vector3(2, 3, 0);
            p = go.AddComponent<ParticleSystem>();
            p.burstCount = 12;
            p.startLifetime = 0.5f;
            p.lifetimeVariation = 0.2f;
            // Runs after the defaults above, so a test can override any of them before the first
            // frame it asks for.
            setup?.Invoke(p);
        });
        return (host, p);
    }

    [Fact]
    public void Play_throws_a_burst_that_flies_out_and_ends()
    {
        var (host, ps) = Boot();
        using (host)
        {
            // Adding the component starts nothing; a burst needs a call to Play.
            Assert.False(ps.isPlaying);
            ps.Play();
            Assert.True(ps.isPlaying);
            Assert.Equal(12, ps.particleCount);
            host.Frames(6);
            for (int i = 0; i < ps.particleCount; i++)
                Assert.True(Vector3.Distance(ps.GetParticle(i).position, new Vector3(2, 3, 0)) > 0.1f, "each particle moved away from the origin");
            host.RunSeconds(0.65f); // beyond the longest lifetime (0.5 + 20 %)
            Assert.Equal(0, ps.particleCount);
            Assert.False(ps.isPlaying);
        }
    }

    [Fact]
    public void A_fixed_seed_repeats_the_same_burst_and_playing_again_adds_a_burst()
    {
        var (host, ps) = Boot(p => p.randomSeed = 42);
        using (host)
        {
            ps.Play();
            var first = Enumerable.Range(0, ps.particleCount).Select(i => ps.GetParticle(i).velocity).ToList();
            ps.Play();
            Assert.Equal(24, ps.particleCount);
            // Particles 12 to 23 are the second burst. They match the first because the seed
            // applies afresh at each Play, and no frame runs in between in which drag or gravity
            // could change the velocities.
            var second = Enumerable.Range(12, 12).Select(i => ps.GetParticle(i).velocity).ToList();
            Assert.Equal(first, second);
        }
    }

    [Fact]
    public void Stop_lets_particles_finish_unless_cleared_and_an_inactive_system_does_not_play()
    {
        var (host, ps) = Boot();
        using (host)
        {
            ps.Play();
            ps.Stop();
            // isPlaying turns false at once although 12 particles are still alive, so it does not
            // simply mirror the count.
            Assert.False(ps.isPlaying);
            Assert.Equal(12, ps.particleCount);
            ps.Stop(clear: true);
            Assert.Equal(0, ps.particleCount);

            ps.Play();
            ps.gameObject.SetActive(false);
            Assert.Equal(0, ps.particleCount); // no half-finished burst resumes later
            ps.Play();
            Assert.False(ps.isPlaying);
            Assert.Equal(0, ps.particleCount);
        }
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_a_narrow_cone_follows_the_objects_up()
    {
        var (host, ps) = Boot(p =>
        {
            // With no spread, speed variation or drag, the starting velocity is exactly the
            // object's up direction times 5, here (5, 0).
            p.spreadAngle = 0f;
            p.speedVariation = 0f;
            p.startSpeed = 5f;
            p.drag = 0f;
            p.gravityModifier = 1f;
            p.transform.rotation = Quaternion.Euler(0, 0, -90); // up now points along +x
        });
        using (host)
        {
            ps.Play();
            Vector3 v = ps.GetParticle(0).velocity;
            Assert.Equal(5f, v.x, 3);
            Assert.Equal(0f, v.y, 3);
            host.Frames(10, 1f / 60f);
            // Ten frames of 1/60 s make 1/6 s, so getting below -1.5 takes a pull of more than 9
            // units per second squared.
            Assert.True(ps.GetParticle(0).velocity.y < -1.5f);
        }
    }
}

public class CursorTests : IDisposable
{
    public void Dispose() => Cursor.Reset();

    [Fact]
    public void SetCursor_keeps_the_image_and_hot_spot_for_the_host_and_counts_changes()
    {
        var image = new Sprite { name = "rotate", width = 32, height = 32 };
        // The counter is static and other tests may have raised it, so only the difference is
        // checked.
        int before = Cursor.version;
        Cursor.SetCursor(image, new Vector2(3, 4), CursorMode.Auto);
        Assert.Same(image, Cursor.image);
        Assert.Equal(new Vector2(3, 4), Cursor.hotspot);
        Assert.Equal(before + 1, Cursor.version);
        // Without an image the given hot spot is ignored and goes back to zero.
        Cursor.SetCursor(null, new Vector2(9, 9), CursorMode.Auto);
        Assert.Null(Cursor.image);
        Assert.Equal(Vector2.zero, Cursor.hotspot);
    }

    [Fact]
    public void A_hot_spot_outside_the_image_is_pulled_onto_it_with_a_warning()
    {
        // The host is here for its log, where the warning is read below.
        using var host = new HeadlessHost();
        var image = new Sprite { name = "arrow", width = 16, height = 24 };
        Cursor.SetCursor(image, new Vector2(40, -3), CursorMode.Auto);
        // Each axis is clamped to the pixels of the image: 40 becomes 16 - 1 = 15, and -3 becomes
        // 0.
        Assert.Equal(new Vector2(15, 0), Cursor.hotspot);
        Assert.Contains(host.log.Of(LogLevel.Warning), m => m.Contains("outside the 16x24 image \"arrow\""));
    }
}

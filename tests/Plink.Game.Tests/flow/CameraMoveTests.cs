/*
 * Checks the camera's three ways of moving: the level switch that announces its arrival on the
 * event bus, the timed glide, and the immediate placements. Start builds a scene with just a
 * camera at a chosen height, and the tests then step the host's frames and read the position.
 * Height is what changes; x stays at 3 and z at -10 throughout.
 */
using Plink.Platform;

namespace Plink.Game.Tests.flow;

public class CameraMoveTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Statics are reset before the host is
    /// built, so a BusJournal has to be created after this call to keep its subscriptions.
    /// </summary>
    private static (HeadlessHost host, CameraMove cam) Start(float y)
    {
        FlowWorld.ResetStatics();
        var host = new HeadlessHost(new DelegateSceneSource().Add("cam", _ =>
        {
            var go = new GameObject("Main Camera");
            go.transform.position = new Vector3(3f, y, -10f);
            go.AddComponent<CameraMove>();
        }));
        host.LoadScene(0);
        host.Frame();
        return (host, EngineObject.FindObjectOfType<CameraMove>()!);
    }

    /// <summary>
    /// The travel time depends on the frame rate: about 87 frames at 30 per second, 126 at 60 and
    /// 180 at 120.
    /// </summary>
    [Theory]
    [InlineData(60, 2.1f)]
    [InlineData(30, 2.9f)]
    [InlineData(120, 1.5f)]
    public void SwitchLevel_travels_down_one_level_and_announces_the_arrival_once(int fps, float seconds)
    {
        var (h, cam) = Start(252f);
        using var host = h;
        using var bus = new BusJournal();
        float dt = 1f / fps;

        cam.SwitchLevel(36f, 12f);
        int frames = 0;
        float at95 = -1f;
        // Ends at the first event, or after 20 simulated seconds so that a camera that never
        // arrives fails the test instead of hanging it.
        while (bus.events.Count == 0 && frames < 20 * fps)
        {
            host.Frame(dt);
            frames++;
            Vector3 p = cam.transform.position;
            Assert.Equal((3f, -10f), (p.x, p.z));
            // Notes when 95% of the way is done: 252 - 34.2 = 217.8. At 60 frames per second that
            // takes about half of the total time, the rest being a slow approach.
            if (at95 < 0 && p.y <= 252f - 0.95f * 36f) at95 = frames * dt;
        }

        Assert.InRange(frames * dt, seconds - 0.1f, seconds + 0.1f);
        if (fps == 60) Assert.InRange(at95, 1.0f, 1.2f);
        Assert.Equal(new Vector3(3f, 216f, -10f), cam.transform.position);
        // Another 60 frames would reveal a second announcement.
        host.Frames(60, dt);
        Assert.Equal(["UnloadLastLevel", "StartNextLevel"], bus.events);
    }

    [Fact]
    public void SwitchLevel_shorter_than_a_frame_arrives_in_the_calling_frame()
    {
        var (h, cam) = Start(252f);
        using var host = h;
        using var bus = new BusJournal();
        host.Frame();

        cam.SwitchLevel(36f, 0.001f);
        // No frame runs between the call and this check, so the move and both events happen inside
        // SwitchLevel itself.
        Assert.Equal(216f, cam.transform.position.y);
        Assert.Equal(["UnloadLastLevel", "StartNextLevel"], bus.events);
    }

    [Fact]
    public void The_glide_eases_in_and_out_over_its_time_less_0_2_seconds()
    {
        var (h, cam) = Start(0f);
        using var host = h;

        // A time of 3 less 0.2 gives a glide of 2.8 seconds, so the stops at 0.7 and 1.4 seconds
        // are its quarter and its half.
        cam.MoveFunc_New(3f, 216f);
        host.RunSeconds(0.7f);
        float quarter = cam.transform.position.y;
        host.RunSeconds(0.7f);
        float half = cam.transform.position.y;
        host.RunSeconds(1.4f);
        Vector3 end = cam.transform.position;

        // 2x² at a quarter of the time is an eighth of the way: a gentle start.
        Assert.InRange(quarter, 27f - 3f, 27f + 3f);
        // The curve is symmetrical, so half the time is half the way: 108 of 216.
        Assert.InRange(half, 108f - 3f, 108f + 3f);
        Assert.Equal(new Vector3(3f, 216f, -10f), end);
    }

    [Fact]
    public void A_new_glide_takes_over_from_one_still_running_where_the_camera_stands()
    {
        var (h, cam) = Start(0f);
        using var host = h;
        cam.MoveFunc_New(3f, 216f);
        host.RunSeconds(1.4f);
        float midway = cam.transform.position.y;
        // The distance is added to the height at the moment of the call, so the end is midway + 10
        // and not 226.
        cam.MoveFunc_New(1.2f, 10f);
        host.RunSeconds(3f);
        // Only the second glide's end counts: two tweens on one transform would fight every frame.
        Assert.Equal(midway + 10f, cam.transform.position.y, 3);
    }

    [Fact]
    public void Placements_ignore_where_the_camera_stands()
    {
        var (h, cam) = Start(0f);
        using var host = h;
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        cam.MoveFunc(50f);
        cam.SetCamPos2Top(216f);
        Assert.Equal(new Vector3(3f, 216f, -10f), cam.transform.position);
        cam.MoveFunc(-7f);
        // After a scene load the camera returns to height 0, whatever height it was given before.
        EventHandler.CallAfterSceneLoadEvent();
        Assert.Equal(new Vector3(3f, 0f, -10f), cam.transform.position);
    }
}

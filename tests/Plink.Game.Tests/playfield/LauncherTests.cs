/*
 * Checks when the launcher fires, what the droplet starts with, and the order in which the test
 * input raises its events. Most tests build a LauncherWorld, trigger a shot by key, tap or a
 * direct Press, then count living droplets and read canShoot. A launch clears canShoot, and a
 * further shot needs both the flag set again and the previous droplet gone. Input is queued on the
 * host and takes effect in the next Frame, so a frame follows it before anything is checked.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Playfield;

public class LauncherTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void Space_launches_only_while_the_level_is_current_and_the_launcher_armed(bool isMe, bool canShoot, int launched)
    {
        // The world's constructor has already run a frame and made the level current, so both
        // flags are overwritten here before the key is pressed.
        using var w = new LauncherWorld();
        w.manager.isMe = isMe;
        w.spawner.canShoot = canShoot;
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        Assert.Equal(launched, w.Droplets().Length);
        // A refused press must leave the flag as it was: (false, true) stays armed, (true, false)
        // stays unarmed, and a launch from (true, true) disarms.
        Assert.Equal(launched == 0 && canShoot, w.spawner.canShoot);
    }

    [Fact]
    public void A_living_droplet_blocks_the_next_launch_even_when_rearmed()
    {
        using var w = new LauncherWorld();
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        GameObject first = Assert.Single(w.Droplets());

        w.spawner.canShoot = true; // a failed attempt re-arms while the droplet still flies
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        // Press is called directly as well, to show that the block holds without the key.
        w.spawner.Press();
        Assert.Single(w.Droplets());
        Assert.True(w.spawner.canShoot);

        EngineObject.Destroy(first);
        // The frame lets the destruction complete before the next Press looks for a living
        // droplet. canShoot is still true from above, so that Press launches.
        w.host.Frame();
        w.spawner.Press();
        Assert.Single(w.Droplets());
        Assert.False(w.spawner.canShoot);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void A_key_a_tap_on_the_launcher_or_both_in_one_frame_launch_one_droplet(bool key, bool tap, int launched)
    {
        using var w = new LauncherWorld();
        // The pointer first rests on the launcher unpressed for a frame, so that the later press
        // counts as a new tap and not as a held button.
        w.host.Pointer(LauncherWorld.LauncherOnScreen, false);
        w.host.Frame();
        if (key) w.host.PressKey(KeyCode.Space);
        w.host.Pointer(LauncherWorld.LauncherOnScreen, tap);
        w.host.Frame();
        Assert.Equal(launched, w.Droplets().Length);
        Assert.Equal(launched == 0, w.spawner.canShoot);

        // Once that droplet is gone and the launcher re-armed, a tap alone launches again.
        EngineObject.Destroy(w.Droplets().FirstOrDefault());
        // With neither key nor tap there was no droplet, so the call above received null and the
        // flag was already set.
        w.spawner.canShoot = true;
        // After a tap case the pointer is still down; a released frame is needed before it can tap
        // again.
        w.host.Pointer(LauncherWorld.LauncherOnScreen, false);
        w.host.Frame();
        w.host.Pointer(LauncherWorld.LauncherOnScreen, true);
        w.host.Frame();
        Assert.Single(w.Droplets());
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 5f)]
    [InlineData(90f, 5f, -5f, 0f)]
    [InlineData(-90f, 4f, 4f, 0f)]
    [InlineData(180f, 3f, 0f, -3f)]
    [InlineData(45f, 2f, -1.41421f, 1.41421f)]
    public void The_shot_follows_the_launchers_up_direction_at_speed(float turn, float speed, float vx, float vy)
    {
        // Turning up by an angle a gives (-sin a, cos a) times speed: 45 degrees at speed 2 gives
        // (-1.41421, 1.41421).
        using var w = new LauncherWorld(speed, turn);
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        GameObject drop = Assert.Single(w.Droplets());
        Vector2 v = drop.GetComponentInChildren<Rigidbody2D>()!.velocity;
        Assert.Equal(vx, v.x, 3);
        Assert.Equal(vy, v.y, 3);
        Assert.Equal(new Vector3(2f, 3f, 0f), drop.transform.position);
        // The launcher's turn goes into the velocity alone; the droplet itself starts unrotated at
        // the launcher's position.
        Assert.Equal(Quaternion.identity, drop.transform.rotation);
        Assert.Same(w.spawner.gameObject.scene, drop.scene);
        Assert.Same(drop.GetComponent<Test_Player>(), Test_Player.instance);
    }

    [Fact]
    public void A_launcher_without_template_or_controller_says_so_and_stays_armed()
    {
        using var w = new LauncherWorld();
        w.spawner.dropletPfb = null;
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        Assert.True(w.spawner.canShoot);
        w.spawner.manager = null;
        // Both references are now null and the warning names the manager, so that one is checked
        // first. Two presses add a single warning, so the message does not repeat.
        w.spawner.Press();
        w.spawner.Press();
        Assert.Equal(["dropletPfb is not set", "manager is not set"],
            w.host.log.Of(LogLevel.Warning).Select(m => m.Contains("dropletPfb", StringComparison.Ordinal) ? "dropletPfb is not set" : "manager is not set"));
        Assert.Empty(w.Droplets());
    }

    [Fact]
    public void ResetVelocity_stops_the_droplet()
    {
        using var w = new LauncherWorld();
        w.host.PressKey(KeyCode.Space);
        w.host.Frame();
        Test_Player.instance!.ResetVelocity();
        Assert.Equal(Vector2.zero, Test_Player.instance.rb!.velocity);
    }

    [Theory]
    [InlineData(new[] { KeyCode.Space }, new[] { "TransAuto" })]
    [InlineData(new[] { KeyCode.A }, new[] { "Restart" })]
    [InlineData(new[] { KeyCode.A, KeyCode.Space }, new[] { "TransAuto", "Restart" })]
    [InlineData(new[] { KeyCode.W }, new string[0])]
    public void The_test_input_raises_moving_on_then_restarting(KeyCode[] keys, string[] raised)
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(new DelegateSceneSource().Add("level", _ => new GameObject("Aid").AddComponent<Test_GetAnyInput>()));
        host.LoadScene(0);
        host.Frame();
        var seen = new List<string>();
        EventHandler.TransAutoEvent += () => seen.Add("TransAuto");
        EventHandler.RestartCurLevelEvent += () => seen.Add("Restart");
        // The keys go down together before one frame. A is listed before Space, yet TransAuto is
        // expected first: the order comes from the component, not from the keys.
        foreach (KeyCode k in keys) host.PressKey(k);
        host.Frame();
        Assert.Equal(raised, seen);
        GameStatics.Reset();
    }
}

/*
 * Steps two stacked levels through the start, restart and exit of a level and checks what the
 * controller has done at chosen moments. A test builds a LevelStartWorld, announces a level
 * through Enter or an event on the static EventHandler, and then advances time frame by frame.
 * Both levels hear an announcement, and the active scene decides which of them starts. Simulated
 * time moves only when a test steps frames, so many checks sit a few hundredths of a second on
 * either side of the step they pin down.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

public class LevelManagerTests
{
    /// <summary>
    /// Follows one timeline with the default setup: the strip scrolls between 0.28 and 0.32 s, the
    /// first letter shows between 0.58 and 0.62 s, and arming falls between 0.97 and 1.03 s. The
    /// Run arguments subtract the time already spent, so a change to one shifts the checks after
    /// it.
    /// </summary>
    [Fact]
    public void A_level_start_runs_tune_answer_dialogue_and_arming_in_their_order()
    {
        using var w = new LevelStartWorld();
        LevelParts me = w[0];

        w.Enter(0);

        Assert.True(me.manager.isMe);
        Assert.Equal((1f, true, true), (me.canvas.alpha, me.canvas.interactable, me.canvas.blocksRaycasts));
        Assert.Equal(["tune0"], w.Played());
        Assert.True(me.tune.isPlaying);
        Assert.False(me.spawner.canShoot);
        Assert.Equal([0], w.changes);
        Assert.True(me.scroll!.activeSelf);
        Assert.True(me.wall!.activeSelf);
        Assert.True(me.panel.gameObject.activeSelf);
        Assert.True(me.plateAngle < 0f, "the plate turns clockwise at once");

        // The judgment found the strip the level had just switched on, and shows the answer through it.
        w.Run(0.28f);
        Assert.False(me.strip!.isScrolling);
        w.Run(0.04f);
        Assert.True(me.strip.isScrolling);

        // The first character shows typeTime after the dialogue starts at waitTime_Before.
        w.Run(0.5f + 0.1f - 0.32f - 0.02f);
        Assert.Equal("", me.shown);
        w.Run(0.04f);
        Assert.Equal("H", me.shown);

        w.Run(1f - 0.62f - 0.03f);
        Assert.False(me.spawner.canShoot);
        Assert.True(me.manager.playingCD);
        // Leftovers of an earlier attempt are planted just before arming, so the 0 and false
        // checked below must come from a reset within the last 0.06 s.
        me.judge.rhythmNo = 2;
        me.judge.canPass = true;
        w.Run(0.06f);
        Assert.True(me.spawner.canShoot);
        Assert.False(me.manager.playingCD);
        Assert.Equal((0, false), (me.judge.rhythmNo, me.judge.canPass));
        // 90 degrees a second for 1 s gives -90. One frame turns 0.9 degrees, so the allowed 1.5
        // covers a frame more or less.
        Assert.Equal(-90f, me.plateAngle, 1.5f);

        // The other level heard the announcement too, and only hid its interface.
        Assert.False(w[1].manager.isMe);
        Assert.False(w[1].scroll!.activeSelf);
        // A launcher is armed from creation, so one that is still armed shows that no start began
        // in level 1.
        Assert.True(w[1].spawner.canShoot);
    }

    [Fact]
    public void The_plate_turns_by_the_angle_of_the_frame_the_tune_started_in()
    {
        using var w = new LevelStartWorld(new LevelSetup { rotSpeed = 60f, rotDuration = 0.5f });
        w.Enter(0);
        // The step is fixed by the 0.01 s frame that ran before Enter: 60 * 0.01 = 0.6 degrees,
        // negative for clockwise.
        float step = -60f * LevelStartWorld.Dt;
        Assert.Equal(step, w[0].plateAngle, 3);

        // Longer frames turn it no faster, and shorten the turn only through its countdown.
        w.host.Frames(3, 0.05f);
        // One step was made inside Enter and one in each of the three frames, so 4 * -0.6 = -2.4
        // degrees, although these frames are five times as long.
        Assert.Equal(4 * step, w[0].plateAngle, 3);
        w.host.Frames(7, 0.05f);
        Assert.False(w[0].spawner.canShoot);
        // Ten frames of 0.05 s have used up the 0.5 s, yet arming waits for this next frame. The
        // total then stands at 11 steps, one from Enter and ten from frames, so the arming frame
        // adds no turn.
        w.host.Frame(0.05f);
        Assert.True(w[0].spawner.canShoot);
        Assert.Equal(11 * step, w[0].plateAngle, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_interface_shows_through_its_animator_if_it_has_one(bool animator, bool strip)
    {
        var setup = new LevelSetup { animator = animator, strip = strip };
        using var w = new LevelStartWorld(setup, setup);

        w.Enter(0);
        // The animator's states in this world are bare names that move nothing, so alpha stays 0
        // when the level relies on "FadeIn" and becomes 1 when the controller has to set it
        // itself.
        Assert.Equal(animator ? 0f : 1f, w[0].canvas.alpha);
        Assert.Equal(animator ? ["FadeIn"] : [], w[0].played);
        Assert.Equal(animator ? ["State"] : [], w[1].played);
        Assert.Equal(0f, w[1].canvas.alpha);

        w.Run(1.1f);
        Assert.True(w[0].spawner.canShoot);
        EventHandler.CallTransAutoEvent();
        Assert.False(w[0].manager.isMe);
        // Two of the cases have neither strip nor wall, so a level may lack both, from start to
        // exit, without a warning.
        Assert.Empty(w.host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void An_announcement_for_another_level_only_hides_the_interface()
    {
        using var w = new LevelStartWorld(new LevelSetup { animator = true });
        w.Enter(0);
        w.Run(1.2f);
        w[0].canvas.alpha = 1f; // as the "FadeIn" state leaves it
        // Drops tune0 from the record, so that the list checked at the end holds just what
        // Enter(1) caused.
        w.sounds.Clear();

        w.Enter(1);

        LevelParts me = w[0];
        Assert.Equal(["FadeIn", "State"], me.played);
        Assert.Equal(0f, me.canvas.alpha);
        // Hiding touches only how level 0 looks. It still counts as the running level, with its
        // tune, input and launcher as they were, until the exit event ends it.
        Assert.True(me.manager.isMe);
        Assert.True(me.canvas.interactable);
        Assert.True(me.tune.isPlaying);
        Assert.True(me.spawner.canShoot);
        Assert.Equal([0, 1], w.changes);
        Assert.Equal(["tune1"], w.Played());
    }

    /// <summary>
    /// The restart comes at 0.75 s. The turn keeps its first countdown and arms at about 1 s, while
    /// the dialogue begins again and shows its first letter at 0.75 + 0.5 + 0.1 = 1.35 s. The
    /// checks at 1.05 and 1.40 s fall between and after these.
    /// </summary>
    [Fact]
    public void A_restart_while_the_plate_turns_retypes_the_dialogue_but_keeps_tune_and_arming()
    {
        using var w = new LevelStartWorld();
        LevelParts me = w[0];
        w.Enter(0);
        w.Run(0.75f);
        Assert.Equal("Hi", me.shown);

        EventHandler.CallRestartCurLevelEvent();

        Assert.Equal("", me.shown);
        Assert.Equal(["tune0"], w.Played());
        Assert.Equal([0, 0], w.changes);
        w.Run(0.3f);
        Assert.True(me.spawner.canShoot, "armed when the first turn ends, about rotDuration after the start");
        Assert.Equal("", me.shown);
        w.Run(0.35f);
        Assert.Equal("H", me.shown);

        // Once the plate has stopped, a restart plays the tune and turns the plate anew.
        EventHandler.CallRestartCurLevelEvent();
        Assert.Equal(["tune0", "tune0"], w.Played());
        Assert.False(me.spawner.canShoot);
    }

    [Fact]
    public void Leaving_the_level_silences_and_clears_everything()
    {
        using var w = new LevelStartWorld();
        LevelParts me = w[0];
        w.Enter(0);
        w.Run(0.15f);
        float angle = me.plateAngle;

        EventHandler.CallTransAutoEvent();

        Assert.False(me.manager.isMe);
        Assert.False(me.canvas.interactable);
        Assert.False(me.canvas.blocksRaycasts);
        Assert.False(me.tune.isPlaying);
        Assert.False(me.wall!.activeSelf);
        Assert.Empty(me.panel.textList);
        w.host.Frame();
        Assert.True(me.scroll == null, "a strip switched off removes its interface");
        // Two seconds outlast the whole start, so a turn, letter or arming still pending from
        // before the exit would show up in the checks below.
        w.Run(2f);
        Assert.Equal(angle, me.plateAngle);
        Assert.Equal("", me.shown);
        Assert.False(me.spawner.canShoot);
        Assert.Empty(w.host.log.Of(LogLevel.Warning));

        // Left mid-turn, the level can still be started again: tune, plate and arming run anew.
        w.Enter(0);
        Assert.Equal(["tune0", "tune0"], w.Played());
        w.Run(1.1f);
        Assert.True(me.spawner.canShoot);
    }

    /// <summary>
    /// The world's own handler stays subscribed until Dispose, so counts are compared instead of
    /// expecting zero. Six handlers must go with the two scenes, and the frame lets the unloading
    /// finish before the second count.
    /// </summary>
    [Fact]
    public void Unloading_the_levels_leaves_no_handler_on_the_bus()
    {
        using var w = new LevelStartWorld();
        w.Enter(0);
        int before = EventHandler.HandlerCount();
        SceneManager.UnloadSceneAsync(0);
        SceneManager.UnloadSceneAsync(1);
        w.host.Frame();
        Assert.Equal(before - 6, EventHandler.HandlerCount());
    }

    [Fact]
    public void A_level_missing_its_tune_plate_and_panel_still_starts_and_arms_and_names_what_is_missing()
    {
        using var w = new LevelStartWorld();
        LevelManager m = w[0].manager;
        m.source = null;
        m.plateTrans = null;
        m.showPanel = null;

        w.Enter(0);
        w.Run(1.1f);
        EventHandler.CallTransAutoEvent();

        Assert.True(w[0].spawner.canShoot);
        Assert.True(w[0].strip!.isScrolling);
        List<string> warnings = w.host.log.Of(LogLevel.Warning).ToList();
        // The run covers both start and exit, so exactly three lines means that a missing field is
        // named once and not again when the level is left.
        Assert.Equal(3, warnings.Count);
        foreach (string field in new[] { "source", "plateTrans", "showPanel" })
            Assert.Contains(warnings, x => x.Contains($"{field} is not set", StringComparison.Ordinal) && x.Contains("LevelManager on \"Level0\" (scene level0 (#0))", StringComparison.Ordinal));
    }
}

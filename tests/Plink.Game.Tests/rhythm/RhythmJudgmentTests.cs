/*
 * Checks how hits are judged against a list of beats: tolerance, counting, passing, failing and
 * resetting. Each test builds a RhythmLevel, whose HitAt advances the simulated clock and then
 * reports a hit to the judgment. The first hit of an attempt starts the judgment's own timer, and
 * later hits are compared with the beat whose turn it is. A wrong hit only marks the attempt, and
 * the verdict falls at the last beat. The results are read from the judgment's fields, the
 * launcher, the log and the recorded sounds.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

public class RhythmJudgmentTests
{
    private static readonly float[] Beats012 = [0f, 1f, 2f];

    /// <summary>
    /// The tolerance is 0.1 s on either side of a beat. In the second row, 0.92 and 1.95 are 0.08
    /// and 0.05 s early and pass. In the third, 2.2 is 0.2 s late and fails the attempt, although
    /// the first two hits were good.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1.05f, 2.08f }, true)]
    [InlineData(new[] { 0f, 0.92f, 1.95f }, true)]
    [InlineData(new[] { 0f, 1.05f, 2.2f }, false)]
    [InlineData(new[] { 0f, 1.3f, 2f }, false)]
    [InlineData(new[] { 0f, 0.5f, 2f }, false)]
    public void An_attempt_passes_only_when_every_judged_hit_is_within_tolerance(float[] hits, bool passes)
    {
        using var level = new RhythmLevel(Beats012);
        // A new launcher is armed, so it is switched off first. Otherwise the arming that follows
        // a failure could not be told from the starting state.
        level.spawner.canShoot = false; // in play
        foreach (float t in hits) level.HitAt(t);

        Assert.Equal(passes, level.judge.canPass);
        // A pass keeps the count at the number of beats, while a failure has already set it back
        // to 0 by the time the last hit returns.
        Assert.Equal(passes ? 3 : 0, level.judge.rhythmNo);
        Assert.Equal(!passes, level.spawner.canShoot);
        Assert.False(level.judge.inRhythm);
        Assert.Contains(passes ? "成功" : "失败", level.host.log.messages);
        Assert.DoesNotContain(passes ? "失败" : "成功", level.host.log.messages);
    }

    /// <summary>
    /// The hit at 1.5 misses beat 1 by 0.5 s. It still uses up that beat, so the count goes to 2,
    /// and stillCorrect remembers the miss. The good hits at 2 and 3 can't repair it, and the
    /// failure comes with the fourth hit.
    /// </summary>
    [Fact]
    public void An_off_time_hit_in_the_middle_is_judged_to_the_last_beat_before_failing()
    {
        using var level = new RhythmLevel([0f, 1f, 2f, 3f]);
        level.spawner.canShoot = false;
        level.HitAt(0f);
        level.HitAt(1.5f);

        Assert.Equal(2, level.judge.rhythmNo);
        Assert.False(level.judge.stillCorrect);
        Assert.True(level.judge.inRhythm);
        Assert.False(level.spawner.canShoot);
        Assert.DoesNotContain("失败", level.host.log.messages);

        level.HitAt(2f);
        Assert.Equal(3, level.judge.rhythmNo);
        level.HitAt(3f);
        Assert.Equal(0, level.judge.rhythmNo);
        Assert.True(level.spawner.canShoot);
        Assert.Contains("失败", level.host.log.messages);
    }

    [Fact]
    public void A_failure_resets_then_raises_its_event_in_order_then_rearms()
    {
        using var level = new RhythmLevel(Beats012);
        level.spawner.canShoot = false;
        var seen = new List<string>();
        // The handler writes down the state at the moment it is called, which the checks after the
        // last hit could no longer see.
        level.judge.JudgeFalseThenRestart += () => seen.Add($"a no={level.judge.rhythmNo} pass={level.judge.canPass} armed={level.spawner.canShoot}");
        level.judge.JudgeFalseThenRestart += () => seen.Add("b");

        level.HitAt(0f);
        level.HitAt(1.05f);
        level.HitAt(2.2f);

        // Subscribers hear of the failure after the reset and before the launcher is armed again.
        Assert.Equal(["a no=0 pass=False armed=False", "b"], seen);
        Assert.Equal(0, level.judge.rhythmNo);
        Assert.True(level.judge.stillCorrect);
        Assert.True(level.spawner.canShoot);
        Assert.Equal(0f, level.judge.timer);
        List<string> log = level.host.log.messages.ToList();
        Assert.Contains("1", log);
        Assert.Contains("2", log);
        // The two log lines carry the timer at the moment of the hit: 1.05 for the one in
        // tolerance and 2.2 for the one outside it. Both count from the first hit.
        Assert.Equal(1.05f, Clock(log, "正确反馈 timer:"), 3);
        Assert.Equal(2.2f, Clock(log, "错误反馈 timer:"), 3);

        // The next hit of any droplet starts a fresh attempt.
        level.HitAt(2.5f);
        // This hit comes 0.3 s after the failure, yet the timer reads 0 and the count 1, because
        // it serves as beat 0 of a new attempt.
        Assert.Equal(1, level.judge.rhythmNo);
        Assert.True(level.judge.inRhythm);
        Assert.Equal(0f, level.judge.timer);
    }

    /// <summary>
    /// Assert.Single demands exactly one message with the prefix. The opening hit must therefore
    /// not log one, or the on-time clock would be found twice.
    /// </summary>
    private static float Clock(List<string> log, string prefix) =>
        float.Parse(Assert.Single(log, m => m.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The second beat is due at 1 s with a tolerance of 0.25 s. Three frames give 0.75 s and a
    /// difference of exactly 0.25, which still counts, while two frames give a difference of 0.5
    /// and fail.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)] // 0.75 s: exactly the tolerance early
    [InlineData(4, true)]
    [InlineData(5, true)] // 1.25 s: exactly the tolerance late
    [InlineData(6, false)]
    public void A_difference_equal_to_the_tolerance_is_on_time(int quarterFrames, bool onTime)
    {
        // Quarter-second frames keep the clock exact, so the boundary is met to the bit.
        using var level = new RhythmLevel([0f, 1f], tolerance: 0.25f);
        level.HitAt(0f, dt: 0.25f);
        level.HitAt(quarterFrames * 0.25f, dt: 0.25f);
        Assert.Equal(onTime, level.judge.canPass);
    }

    [Fact]
    public void Hits_after_the_last_beat_change_neither_the_count_nor_the_pass()
    {
        using var level = new RhythmLevel(Beats012);
        level.HitAt(0f);
        level.HitAt(1f);
        level.HitAt(2f);
        Assert.True(level.judge.canPass);
        int markers = level.strip.pointList.Count;
        // Clearing here leaves only the sounds of the two extra hits. Each still gets a marker and
        // its material sound, but no note and no tone.
        level.sounds.Clear();

        level.HitAt(2.5f, type: pointType.Ring, number: 1);
        level.HitAt(9f, type: pointType.Seesaw, number: 2);

        Assert.Equal(3, level.judge.rhythmNo);
        Assert.True(level.judge.canPass);
        Assert.Equal(markers + 2, level.strip.pointList.Count);
        Assert.Equal(["mat-Ring", "mat-Seesaw"], level.sounds.Played());
    }

    [Fact]
    public void Material_and_number_never_decide_success()
    {
        // The beats ask for Leaf, Branch, Ring; the hits report anything else.
        using var level = new RhythmLevel(Beats012);
        level.HitAt(0f, type: pointType.Destroiable, number: 3);
        level.HitAt(1f, type: pointType.Purifier, number: 3);
        level.HitAt(2f, type: pointType.Destroiable, number: 0);
        Assert.True(level.judge.canPass);
    }

    /// <summary>
    /// GetCanShoot answers from the launcher at once, while stoped is brought up to date by a
    /// frame. That is why a frame is stepped before each check of stoped that follows a switch.
    /// </summary>
    [Fact]
    public void Stoped_follows_the_launcher_within_one_frame()
    {
        using var level = new RhythmLevel(Beats012);
        Assert.True(level.spawner.canShoot); // a new launcher is armed
        Assert.False(level.judge.stoped);
        Assert.True(level.judge.GetCanShoot());

        level.judge.SpawnerOff();
        Assert.False(level.judge.GetCanShoot());
        level.host.Frame();
        Assert.True(level.judge.stoped);

        // The canvas component is tested as a second way in: its two handlers must switch the same
        // launcher as the judgment's own SpawnerOn and SpawnerOff.
        var canvas = level.judge.gameObject.AddComponent<Canvas_First>();
        canvas.judgment = level.judge;
        canvas.OnSpawnerOn();
        Assert.True(level.spawner.canShoot);
        level.host.Frame();
        Assert.False(level.judge.stoped);
        canvas.OffSpawnerOff();
        level.host.Frame();
        Assert.True(level.judge.stoped);
        level.judge.SpawnerOn();
        level.host.Frame();
        Assert.False(level.judge.stoped);
    }

    [Fact]
    public void Resets_and_entry_points_do_what_the_controls_expect()
    {
        using var level = new RhythmLevel([0f, 1f]);
        level.HitAt(0f);
        level.HitAt(1f);
        Assert.True(level.judge.canPass);
        level.judge.ResetScroll();
        Assert.Equal((0, false), (level.judge.rhythmNo, level.judge.canPass));

        // After the reset, these hits open a new attempt. What counts is their distance of 1 s,
        // which matches the beats 0 and 1, and not the running time of the level.
        level.HitAt(1.5f);
        level.HitAt(2.5f);
        Assert.True(level.judge.canPass);
        level.judge.DisplayAnswerReset();
        Assert.Equal((0, false), (level.judge.rhythmNo, level.judge.canPass));

        int raised = 0;
        level.judge.JudgeFalseThenRestart += () => raised++;
        level.judge.CallAfterSceneLoadEvent();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_hit_before_OnInit_is_judged_with_one_warning_and_no_marker_or_sound()
    {
        using var level = new RhythmLevel(Beats012);
        // A second judgment is added because the level's own one has been through OnInit. It
        // borrows the beats and the launcher, and hits go to it directly since HitAt reports to
        // the level's judgment.
        var fresh = level.judge.gameObject.AddComponent<RhythmJudgment>();
        fresh.rhythmIntervalList = level.judge.rhythmIntervalList;
        fresh.errorTolerant = 0.1f;
        fresh.spawner = level.spawner;
        level.host.Frame();

        fresh.GetRhythm(pointType.Leaf, 0);
        // A hundred frames of 0.01 s make the 1 s between beats, well inside the 0.1 s tolerance.
        level.host.Frames(100, 0.01f);
        fresh.GetRhythm(pointType.Leaf, 0);
        level.host.Frames(100, 0.01f);
        fresh.GetRhythm(pointType.Leaf, 0);

        Assert.True(fresh.canPass);
        Assert.Empty(level.strip.pointList);
        Assert.Empty(level.sounds.Played());
        // Three hits were made without strip and chooser, so a single warning that names both
        // shows that it isn't repeated per hit.
        string warning = Assert.Single(level.Warnings());
        Assert.Contains("ScrollRhythm", warning);
        Assert.Contains("KnockedAudio", warning);
        Assert.Contains("Judge", warning);

        fresh.DisplayAnswerOnce(); // without a strip it does nothing
        Assert.Empty(level.strip.pointList);
    }
}

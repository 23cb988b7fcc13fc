/*
 * Plays hits on a four-beat level and reads the marks and the banner that the notices component
 * shows for them. The constructor builds the level with a droplet already in flight. HitAt then
 * brings hits at given times, and LeaveBy ends an attempt the way a border or exit would. Lateness
 * is measured from the first hit, not from the hit before. The language is static state shared
 * between tests, so it is set before each test and put back after it.
 */
using Plink.Game;
using Plink.Game.Tests.Rhythm;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

/// <summary>The marks and banners that tell the player what the judgment decided, on a small level with beats 0, 1, 2, 3.</summary>
public sealed class PlayerNoticesTests : IDisposable
{
    /// <summary>
    /// One second apart, so hit n is due n − 1 seconds after the first hit. With the 0.1 given to
    /// the level, 100 ms off still counts as good and 150 ms is a miss.
    /// </summary>
    private static readonly float[] Beats = [0f, 1f, 2f, 3f];
    private readonly RhythmLevel _level;
    /// <summary>
    /// Assigned in the callback that RhythmLevel's constructor runs, so it is set before any test
    /// body starts.
    /// </summary>
    private UI_PlayerNotices _notices = null!;

    public PlayerNoticesTests()
    {
        // A listener left by another test's engine would put its own marks on these markers.
        GameStatics.Reset();
        // The expected texts are English unless a test switches the language itself.
        Strings.language = Strings.English;
        _level = new RhythmLevel(Beats, 0.1f, tweak: _ =>
        {
            var ui = new GameObject("Notices");
            ui.AddComponent<Canvas>();
            var banner = new GameObject("Banner");
            banner.transform.SetParent(ui.transform, false);
            CanvasGroup group = banner.AddComponent<CanvasGroup>();
            Text text = banner.AddComponent<Text>();
            _notices = ui.AddComponent<UI_PlayerNotices>();
            _notices.banner = group;
            _notices.bannerText = text;
        });
        _level.spawner.canShoot = false; // a droplet is in flight
    }

    public void Dispose()
    {
        // Restored here because one test switches to Chinese and could fail before it switches
        // back.
        Strings.language = Strings.English;
        _level.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// The cause has to be reported before Fail, which takes no argument and could not tell the
    /// notices why the attempt ended.
    /// </summary>
    private void LeaveBy(AttemptEnd cause)
    {
        // As the border and the exit pipe do.
        if (cause == AttemptEnd.Border) _level.judge.rhythmNo = 0;
        _level.judge.FailingBecause(cause);
        _level.judge.Fail();
    }

    /// <summary>
    /// In the first row the third hit comes at 2.03 and reads +30 ms, although 1.06 s passed since
    /// the second: each hit is held against its own beat. Good hits carry a sign, misses the word
    /// early or late. The banner names the first miss even when later hits are good, as in the
    /// second row.
    /// </summary>
    public static TheoryData<float[], string[], string> Attempts => new()
    {
        // Hit times, then the marks beside hits 2 to 4, then the banner's first line.
        { [0f, 0.97f, 2.03f, 3.18f], ["\u221230 ms", "+30 ms", "180 ms late"], "Hit 4 was 180 ms late" },
        { [0f, 0.85f, 2f, 3.05f], ["150 ms early", "\u00B10 ms", "+50 ms"], "Hit 2 was 150 ms early" },
        { [0f, 1.1f, 2.4f, 2.5f], ["+100 ms", "400 ms late", "500 ms early"], "Hit 3 was 400 ms late" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Each_judged_hit_gets_a_mark_by_its_marker_and_a_failed_rhythm_names_its_first_miss(float[] hits, string[] marks, string banner)
    {
        var shown = new List<string>();
        Transform players = _level.strip.Player!;
        foreach (float t in hits)
        {
            _level.HitAt(t);
            // The first hit only starts the clock and has nothing to be compared with, so four
            // hits give three marks.
            if (players.childCount < 2) continue;
            // The newest mark rides on the newest player's marker.
            Text mark = players.GetChild(players.childCount - 1).GetComponentInChildren<Text>()!;
            shown.Add(mark.text);
            Assert.Equal(shown[^1], _notices.marksShown.Last());
            // The wording tells good from missed, so the expected colour can be derived from the
            // text just read.
            bool missed = mark.text.EndsWith("late") || mark.text.EndsWith("early");
            Assert.Equal(missed ? _notices.missColor : _notices.goodColor, mark.color);
        }
        Assert.Equal(marks, shown);
        Assert.Equal(banner + "\nPress Space to try again", _notices.bannerShown);
    }

    [Fact]
    public void Marks_fade_and_go_after_a_second_and_a_half_and_the_banner_after_its_time()
    {
        _level.HitAt(0f);
        _level.HitAt(1f);
        Text mark = _level.strip.Player!.GetChild(1).GetComponentInChildren<Text>()!;
        // Time since the mark appeared: 0.95 s here and still opaque, 1.2 s after the next step
        // and partly faded, 1.6 s after the last and gone.
        _level.host.Frames(95, 0.01f);
        Assert.Equal(1f, mark.color.a, 3);
        _level.host.Frames(25, 0.01f);
        Assert.InRange(mark.color.a, 0.05f, 0.95f);
        _level.host.Frames(40, 0.01f);
        Assert.Empty(_notices.marksShown);

        // The clock stands at 2.6 after those 160 frames. This hit is 600 ms late, so the rhythm
        // fails and the banner appears.
        _level.HitAt(2.6f);
        _level.HitAt(3f);
        _level.host.Frames(30, 0.01f);
        Assert.Equal(1f, _notices.banner!.alpha);
        // Together with the 30 frames before, 2.8 s have passed since the last hit.
        _level.host.Frames(250, 0.01f);
        Assert.Equal(0f, _notices.banner.alpha);
    }

    /// <summary>
    /// Hit 3 is due at 2. A droplet leaving at 1.5 was not yet late, so the banner tells how it
    /// left; at 2.3 the hit is overdue and both ways of leaving give the same text.
    /// </summary>
    public static TheoryData<float, AttemptEnd, string> Departures => new()
    {
        // After hits at 0 and 1: when the droplet left, how, and what the banner says.
        { 1.5f, AttemptEnd.Border, "The droplet left the machine" },
        { 2.3f, AttemptEnd.Border, "Hit 3 never came: the droplet did not reach the next piece" },
        { 1.5f, AttemptEnd.Exit, "The droplet reached the exit before the rhythm was done" },
        { 2.3f, AttemptEnd.Exit, "Hit 3 never came: the droplet did not reach the next piece" },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_droplet_that_leaves_says_whether_it_left_the_machine_or_missed_its_next_piece(float when, AttemptEnd how, string banner)
    {
        _level.HitAt(0f);
        _level.HitAt(1f);
        // Hit 2 left the clock at 1, so 1.5 needs 50 frames and 2.3 needs 130. Rounding matters
        // because a plain cast could drop a frame when the float quotient falls just below the
        // whole number.
        _level.host.Frames((int)MathF.Round((when - 1f) / 0.01f), 0.01f);
        LeaveBy(how);
        Assert.Equal(banner + "\nPress Space to try again", _notices.bannerShown);
    }

    [Fact]
    public void What_the_same_droplet_does_after_a_failure_is_not_told_again_until_the_next_launch()
    {
        foreach (float t in (float[])[0f, 1f, 2.3f, 3f]) _level.HitAt(t);
        string told = _notices.bannerShown;
        Assert.StartsWith("Hit 3 was 300 ms late", told);
        // The droplet of the failed attempt crosses the border afterwards; the reason already
        // shown must stay.
        LeaveBy(AttemptEnd.Border);
        Assert.Equal(told, _notices.bannerShown);

        _level.spawner.canShoot = false; // launched again
        // The notices need a frame to see that a new droplet is in flight before it leaves.
        _level.host.Frame();
        LeaveBy(AttemptEnd.Border);
        Assert.StartsWith("The droplet left the machine", _notices.bannerShown);
    }

    [Fact]
    public void Marks_and_banners_speak_the_chosen_language_and_a_pass_names_its_place()
    {
        Strings.language = Strings.Chinese;
        foreach (float t in (float[])[0f, 1.05f, 2f, 3.18f]) _level.HitAt(t);
        // Three marks were made, but the one from 1.05 is over two seconds old at 3.18 and has
        // gone. The one from 2 is 1.18 s old and still shows.
        Assert.Equal(["\u00B10 毫秒", "晚了 180 毫秒"], _notices.marksShown);
        Assert.Equal("第 4 击晚了 180 毫秒\n按空格键再试一次", _notices.bannerShown);

        Strings.language = Strings.English;
        Assert.Equal("Level 3 of 6 cleared", NoticeText.Pass(3, 6));
        // A second attempt on the same level: its first hit at 4 becomes the new zero, so all its
        // hits are exactly on the beat.
        foreach (float t in (float[])[0f, 1f, 2f, 3f]) _level.HitAt(4f + t);
        // The same figure as before the switch: its words are made again in the new language.
        Assert.Contains("\u00B10 ms", _notices.marksShown);
        // The Chinese marks have expired by time 7, so any such character would come from a text
        // kept from before the switch.
        Assert.DoesNotContain(_notices.marksShown, m => m.Contains('毫'));
        Assert.True(_level.judge.canPass);
        // This little level belongs to no group.
        Assert.Equal("Level cleared", _notices.bannerShown);
    }
}

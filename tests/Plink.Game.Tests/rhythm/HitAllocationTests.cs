using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

/// <summary>
/// What a hit sets going while the droplet flies (its marker and drift, the answer display, the
/// sounds, the mark beside the marker, the pass banner) allocates nothing on a level that has
/// started: a collection in flight would stall the frame of a hit.
/// </summary>
public sealed class HitAllocationTests
{
    private static readonly float[] Beats = [0f, 0.5f, 1f, 1.5f];

    private static RhythmLevel Level()
    {
        GameStatics.Reset();
        Strings.language = Strings.English;
        var level = new RhythmLevel(Beats, 0.1f, interval: 0.25f, tweak: _ =>
        {
            var ui = new GameObject("Notices");
            ui.AddComponent<Canvas>();
            var banner = new GameObject("Banner");
            banner.transform.SetParent(ui.transform, false);
            UI_PlayerNotices notices = ui.AddComponent<UI_PlayerNotices>();
            notices.banner = banner.AddComponent<CanvasGroup>();
            notices.bannerText = banner.AddComponent<Text>();
        });
        // As in the game: the sound goes to a device and the log to a file, neither kept in memory.
        AudioSettings.backend = NullAudioBackend.Instance;
        Debug.RemoveSink(level.host.log);
        level.spawner.canShoot = false;
        return level;
    }

    /// <summary>Hits every beat a little late, with each material, then lets drifts, marks and the banner run out.</summary>
    private static long PassingAttempt(RhythmLevel level)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Beats.Length; i++) level.HitAt(Beats[i] + 0.02f * i, type: (pointType)(i % 7), number: i);
        level.host.Frames(300);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_passing_attempt_allocates_nothing_from_its_first_hit_on_once_a_level_has_been_played()
    {
        // The first level in the process warms the code; the measured ones are fresh levels, as in
        // the game. A fault allocates in every attempt; now and then the test host charges a few
        // kilobytes to this thread in the middle of code that allocates nothing, so the best of
        // three attempts is taken.
        using (RhythmLevel warm = Level()) PassingAttempt(warm);
        try
        {
            long best = long.MaxValue;
            for (int i = 0; i < 3 && best != 0; i++)
            {
                using RhythmLevel level = Level();
                best = Math.Min(best, PassingAttempt(level));
                Assert.True(level.judge.canPass);
                Assert.Equal(Beats.Length * 2, level.strip.pointList.Count);
            }
            Assert.Equal(0, best);
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}

/*
 * Checks which sounds a hit makes: a note for the piece struck, a closing tone after a flawless
 * run, and the material's own sound. Some tests call InKnock directly with a chosen beat and
 * verdict; others go through HitAt, so that the level's judge supplies them. Both read the
 * recorded sounds in order, along with stillRight, the flag that carries a miss over to later hits
 * until an attempt begins again.
 */
using Plink.Game;
using Plink.Platform;
using static Plink.Game.RhythmPoint;

namespace Plink.Game.Tests.Rhythm;

public class KnockedAudioTests
{
    /// <summary>
    /// Each case: the beat count, the earlier hits of the attempt ("1-" is beat 1 off time), then
    /// a Ring hit on piece 1 judged against <paramref name="no"/>, and what that last hit sounds.
    /// </summary>
    [Theory]
    [InlineData(4, "", 0, true, "n1 mat-Ring", true)] // first hit
    [InlineData(1, "", 0, true, "n1 tone mat-Ring", true)] // first hit of a one-beat list
    [InlineData(3, "0+ 1- 2+ 3-", 0, true, "n1 mat-Ring", true)] // first hit right after a failed attempt
    [InlineData(4, "0+", 1, true, "n1 mat-Ring", true)] // on time, no miss yet
    [InlineData(4, "0+ 1+ 2+", 3, true, "n1 tone mat-Ring", true)] // flawless last beat
    [InlineData(4, "0+ 1-", 2, true, "mat-Ring", false)] // on time after a miss
    [InlineData(4, "0+ 1- 2+", 3, true, "mat-Ring", false)] // last beat after a miss: no tone
    [InlineData(4, "0+", 1, false, "mat-Ring", false)] // off time
    [InlineData(4, "0+ 1+ 2+ 3+", 4, false, "mat-Ring", false)] // after the last beat
    public void Each_case_plays_its_sounds_in_order(int beats, string before, int no, bool onPoint, string sounds, bool stillRight)
    {
        // The level's own two beats play no part here, since each direct InKnock call passes its
        // own beat count.
        using var level = new RhythmLevel([0f, 1f]);
        foreach (string h in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            level.chooser.InKnock(pointType.Leaf, 0, int.Parse(h[..^1], System.Globalization.CultureInfo.InvariantCulture), beats, h[^1] == '+');
        // Earlier hits leave sounds and log lines behind; clearing both makes the checks below see
        // the last hit alone.
        level.sounds.Clear();
        level.host.log.Clear();

        level.chooser.InKnock(pointType.Ring, 1, no, beats, onPoint);

        Assert.Equal(sounds.Split(' '), level.sounds.Played());
        Assert.Equal(stillRight, level.chooser.stillRight);
        Assert.Equal(sounds.Contains("tone", StringComparison.Ordinal), level.host.log.messages.Contains("bingo"));
        Assert.Equal("InKnock Execute", level.host.log.messages.First());
    }

    [Fact]
    public void A_flawless_attempt_through_the_judgment_sounds_every_note_and_ends_with_the_tone()
    {
        using var level = new RhythmLevel([0f, 0.5f, 1f, 1.5f]);
        level.HitAt(0f, type: pointType.Leaf, number: 0);
        level.HitAt(0.5f, type: pointType.Branch, number: 3);
        level.HitAt(1f, type: pointType.Branch, number: 3);
        level.HitAt(1.5f, type: pointType.Seesaw, number: 2);

        // The tone comes between the last note and its material, the order in which the hit plays
        // them.
        Assert.Equal(["n0", "mat-Leaf", "n3", "mat-Branch", "n3", "mat-Branch", "n2", "tone", "mat-Seesaw"], level.sounds.Played());
        Assert.Equal(4, level.chooser.currentPeriodLength);
        Assert.True(level.judge.canPass);
    }

    [Fact]
    public void A_hit_after_the_last_beat_lowers_stillRight_and_the_next_first_hit_raises_it()
    {
        using var level = new RhythmLevel([0f, 1f]);
        level.HitAt(0f);
        level.HitAt(1f);
        Assert.True(level.chooser.stillRight);

        // Both beats are already used up, so this hit cannot be on time and breaks the run.
        level.HitAt(1.5f);
        Assert.False(level.chooser.stillRight);

        // ResetScroll begins a new attempt, so the next hit counts as its first and restores the
        // flag.
        level.judge.ResetScroll();
        level.sounds.Clear();
        level.HitAt(2f, number: 2);
        Assert.True(level.chooser.stillRight);
        Assert.Equal(["n2", "mat-Leaf"], level.sounds.Played());
    }

    [Fact]
    public void Every_sound_of_a_hit_starts_in_the_frame_of_the_hit_and_restarts_a_playing_one()
    {
        // The third beat keeps the hit at 0.1 from being the last, which would add the tone to the
        // list.
        using var level = new RhythmLevel([0f, 0.1f, 0.2f]);
        level.HitAt(0f);
        level.HitAt(0.1f); // n0 and mat-Leaf are still playing (one-second clips)
        // Restarting shows as a second Play with no Stop in between.
        Assert.Equal(
            ["Play n0 on n0", "Play mat-Leaf on mat-Leaf", "Play n0 on n0", "Play mat-Leaf on mat-Leaf"],
            level.sounds.lines);
    }

    [Fact]
    public void A_piece_number_outside_the_notes_warns_and_the_material_still_sounds()
    {
        using var level = new RhythmLevel([0f, 1f]);
        level.chooser.InKnock(pointType.Ring, 7, 0, 2, true);

        Assert.Equal(["mat-Ring"], level.sounds.Played());
        string w = Assert.Single(level.Warnings());
        Assert.Contains("\"KnockedAudio\"", w);
        Assert.Contains("piece number 7", w);
    }

    [Fact]
    public void A_material_without_a_sound_warns_and_the_note_still_sounds()
    {
        // The entry is removed while the level is being built, before the chooser is used.
        using var level = new RhythmLevel([0f, 1f], tweak: l => l.chooser.materialsSounds.RemoveAll(m => m.type == pointType.Purifier));
        level.chooser.InKnock(pointType.Purifier, 2, 0, 2, true);

        Assert.Equal(["n2"], level.sounds.Played());
        string w = Assert.Single(level.Warnings());
        Assert.Contains("\"KnockedAudio\"", w);
        Assert.Contains("Purifier", w);
    }

    [Fact]
    public void A_material_listed_twice_keeps_its_first_sound_with_a_warning()
    {
        using var level = new RhythmLevel([0f, 1f], tweak: l =>
            l.chooser.materialsSounds.Add(new KnockedAudio.MaterialSound { type = pointType.Ring, soundName = "mat-Seesaw" }));

        // The warning is already there before any hit, so the duplicate is found during setup.
        string w = Assert.Single(level.Warnings());
        Assert.Contains("Ring", w);
        Assert.Contains("\"mat-Seesaw\" is ignored", w);
        level.chooser.InKnock(pointType.Ring, 0, 0, 2, true);
        Assert.Equal(["n0", "mat-Ring"], level.sounds.Played());
    }

    [Fact]
    public void An_unregistered_name_is_the_registrys_warning_and_the_rest_of_the_hit_plays()
    {
        // With a single beat the first hit is also the last, so the tone is asked for at once. Its
        // unknown name must not keep the material, which comes after it, from sounding.
        using var level = new RhythmLevel([0f], tweak: l => l.chooser.correctTone = "fanfare");
        level.chooser.InKnock(pointType.Leaf, 1, 0, 1, true);

        Assert.Equal(["n1", "mat-Leaf"], level.sounds.Played());
        Assert.Equal(["名为fanfare音频不存在"], level.Warnings());
    }
}

/*
 * Checks a piece that slides along one axis in whole steps. Track builds the piece in an
 * OperatedFixture, and Drag plays a complete press, move and release. While dragged, the piece has
 * a snapped target, visualTranPos, which the transform approaches smoothly, so tests run enough
 * frames before reading the position. The step count currentLevel is read after the release and
 * stays between downLevels and upLevels.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

public class MoveInTrackTests
{
    /// <summary>
    /// Without a position the piece starts at (1, 1, 0). The origin equals the default value, so
    /// passing it also gives (1, 1, 0).
    /// </summary>
    private static OperatedFixture Track(out MoveInTrack track, MoveInTrack.dir d = MoveInTrack.dir.X, float unit = 1f,
        int up = 2, int down = -1, int error = 0, Vector3 at = default)
    {
        MoveInTrack? made = null;
        var f = OperatedFixture.With((fx, go) =>
        {
            made = go.AddComponent<MoveInTrack>();
            made._dir = d;
            made.unitDis = unit;
            made.upLevels = up;
            made.downLevels = down;
            made.error = error;
            made.smoothTime = 0.05f;
            made.boxcollider = fx.box;
        }, at.Equals(default) ? new Vector3(1, 1, 0) : at);
        track = made!;
        return f;
    }

    /// <summary>
    /// The press runs a frame with the pointer at the starting point, which gives the drag its base
    /// before the pointer jumps. Sixty frames are one second, twenty times the smoothing time of
    /// 0.05, so the piece has come to rest before the release.
    /// </summary>
    private static void Drag(OperatedFixture f, MoveInTrack track, Vector3 from, Vector3 by)
    {
        f.PointAt(from);
        f.Press(track);
        f.PointAt(from + by);
        f.Frames(60);
        f.Release(track);
        f.Frames(1);
    }

    [Fact]
    public void A_drag_snaps_along_the_track_and_counts_its_steps_on_release()
    {
        using var f = Track(out var track);
        Vector3 start = track.transform.position;
        // Three units ask for three steps, but upLevels stops the piece at 2.
        Drag(f, track, start, new Vector3(3f, 0.7f, 0));   // the other axis is ignored
        Assert.Equal(2, track.currentLevel);
        Assert.Equal(start.x + 2f, track.transform.position.x, 3);
        Assert.Equal(start.y, track.transform.position.y, 3);

        // From the top only the way back is open, by at most 3 steps.
        Drag(f, track, track.transform.position, new Vector3(-5f, 0, 0));
        // From level 2 the five units back are held to three steps, 2 - 3 = -1, which is
        // downLevels.
        Assert.Equal(-1, track.currentLevel);
        Assert.Equal(start.x - 1f, track.transform.position.x, 3);
    }

    [Fact]
    public void A_step_down_from_a_raised_track_counts_every_step()
    {
        // 0 + 3 steps of -0.45 comes back as -2.9999998 steps: a cut toward zero alone would count 2.
        using var f = Track(out var track, MoveInTrack.dir.Y, unit: 0.45f, up: 0, down: -3, at: new Vector3(2, 0, 0));
        // A pull of 1.4 is a little over three steps of 0.45, so the piece rests at the lower
        // bound, 1.35 below its start.
        Drag(f, track, new Vector3(2, 0, 0), new Vector3(0, -1.4f, 0));
        Assert.Equal(-3, track.currentLevel);
    }

    [Fact]
    public void At_the_start_a_Y_piece_glides_up_by_its_error()
    {
        using var f = Track(out var track, MoveInTrack.dir.Y, error: 2);
        Assert.Equal(3f, track.initPos.y, 4);
        // The rest position is already 1 + 2 = 3, yet after the fixture's first frame the piece is
        // still on its way. The upper limit of 2.9 would catch a jump straight to the end.
        Assert.InRange(track.transform.position.y, 1f, 2.9f);
        f.Frames(60);
        Assert.Equal(3f, track.transform.position.y, 3);
        Assert.Equal(1f, track.transform.position.x, 4);
    }

    [Fact]
    public void A_second_press_while_dragged_is_ignored()
    {
        using var f = Track(out var track);
        f.PointAt(new Vector3(1, 1, 0));
        f.Press(track);
        f.PointAt(new Vector3(2.2f, 1, 0));
        f.Press(track);   // would move the drag's base under the pointer
        f.Frames(5);
        // The pointer moved 1.2 from the first press, which snaps to one step: 1 + 1 = 2. A base
        // taken anew at 2.2 would lose that offset. The target is read because the transform may
        // still lag after five frames.
        Assert.Equal(2f, track.visualTranPos.x, 4);
    }

    [Fact]
    public void The_stopped_level_refuses_a_press_but_a_running_drag_goes_on()
    {
        using var f = Track(out var track);
        f.judge.stoped = true;
        f.PointAt(new Vector3(1, 1, 0));
        f.Press(track);
        Assert.False(track.isDragged);
        f.judge.stoped = false;
        f.Press(track);
        // The stop is checked when a drag begins, not while it runs, so the one-unit move still
        // counts as level 1.
        f.judge.stoped = true;
        f.PointAt(new Vector3(2, 1, 0));
        f.Frames(5);
        f.Release(track);
        Assert.Equal(1, track.currentLevel);
    }

    [Fact]
    public void A_zero_step_never_moves_and_shows_nothing()
    {
        // With a step of 0 no distance can be counted in steps, so the piece must keep its place
        // and level, and it needs no hint.
        using var f = Track(out var track, unit: 0f);
        Assert.False(track.needUI);
        Drag(f, track, new Vector3(1, 1, 0), new Vector3(3, 0, 0));
        Assert.Equal(0, track.currentLevel);
        Assert.Equal(1f, track.transform.position.x, 4);
    }

    [Fact]
    public void A_bounce_drops_the_piece_and_the_smoothing_brings_it_back()
    {
        using var f = Track(out var track);
        track.bufferCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        track.bufferTime = 0.5f;
        track.bufferA = 0.5f;
        f.Frames(30);
        track.Buffer(-4f);
        // Fourteen frames are 0.23 s, just short of the curve's peak at half of the 0.5 s. The
        // piece is then 0.4 to 0.5 below its start, near bufferA and not four times that.
        f.Frames(14);
        Assert.InRange(track.transform.position.y, 0.5f, 0.6f);
        // A drag during the bounce still slides it along its track.
        f.PointAt(new Vector3(1, 1, 0));
        f.Press(track);
        f.PointAt(new Vector3(2, 1, 0));
        f.Frames(40);
        Assert.False(track.inBuffer);
        Assert.Equal(2f, track.transform.position.x, 2);
        Assert.Equal(1f, track.transform.position.y, 2);
    }

    [Theory]
    [InlineData(2, -1)]
    [InlineData(0, -2)]   // one bound is enough for a track
    public void The_hint_fades_in_with_the_track_picture_and_logs_on_and_off_once_each(int up, int down)
    {
        // Made before the track and disposed after it, so the pictures exist for as long as the
        // icon may load them.
        using var pictures = new HintPictures();
        OptionalActionUI? icon = null;
        var f = Track(out var track, MoveInTrack.dir.Y, up: up, down: down);
        using (f)
        {
            var go = new GameObject("Hint");
            go.transform.SetParent(track.transform, false);
            new GameObject("Picture").AddComponent<Image>().transform.SetParent(go.transform, false);
            icon = go.AddComponent<OptionalActionUI>();
            icon.fadeinTime = 0.2f;
            icon.blinkInterval = 1f;
            icon.minBrightness = 0.3f;
            icon._state = OptionalActionUI.OptionalActionUIState.NotDisplayed;
            track._ui = icon;
            // Half a second outlasts the 0.2 s fade, so each state has settled before it is read.
            f.Frames(30);
            Assert.True(icon.GetDisplayed());
            Assert.Equal("VerticalUI", go.transform.GetChild(0).GetComponent<Image>()!.sprite?.name);

            f.PointAt(new Vector3(1, 1, 0));
            f.Press(track);
            f.Frames(30);
            Assert.False(icon.GetDisplayed());
            f.Release(track);
            f.Frames(30);
            Assert.True(icon.GetDisplayed());
            // Stopping the level hides the hint as a press does, which gives the second "Off" in
            // the log.
            f.judge.stoped = true;
            f.Frames(30);

            Assert.Equal(["On", "Off", "On", "Off"], f.host.log.messages.Where(m => m is "On" or "Off"));
        }
    }
}

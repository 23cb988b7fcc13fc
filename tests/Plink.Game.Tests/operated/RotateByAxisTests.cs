/*
 * Plays pointer drags on a RotateByAxis piece through OperatedFixture and checks the level it
 * counts, the angle it aims for and the pose it shows. A test places the pointer, presses, moves,
 * runs frames so that the smoothed pose catches up, and releases, which turns the steps taken into
 * currentLevel. Steps are 10 degrees wide unless a test changes angleLimit. The stored angles
 * start at -180 for level 0, so level 2 is stored as -160 but shown as a turn of 20.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

public class RotateByAxisTests
{
    /// <summary>
    /// Builds the piece inside the fixture's setup callback, so its fields are set before the test
    /// runs any frames. The defaults allow two steps either way with short smoothing.
    /// </summary>
    private static OperatedFixture Rotor(out RotateByAxis rotor, int up = 2, int down = -2, float error = 0f, bool isJump = false, float smoothTime = 0.05f)
    {
        RotateByAxis? made = null;
        var f = OperatedFixture.With((fx, go) =>
        {
            made = go.AddComponent<RotateByAxis>();
            made.rotateAxis = fx.axis;
            made.upLevels = up;
            made.downLevels = down;
            made.error = error;
            made.smoothTime = smoothTime;
            made.boxcollider = fx.box;
            made.isJump = isJump;
        });
        rotor = made!;
        return f;
    }

    /// <summary>Presses at one polar angle, moves to another, lets it settle and releases.</summary>
    private static void Drag(OperatedFixture f, RotateByAxis rotor, float from, float to)
    {
        // The pointer must be in place before the press, since the turn is measured from the angle
        // at which the press happened. The 60 frames let the smoothed pose arrive before the
        // release fixes the level.
        f.PointAtAngle(from);
        f.Press(rotor);
        f.PointAtAngle(to);
        f.Frames(60);
        f.Release(rotor);
        f.Frames(1);
    }

    // The shown turn of the piece from its placed pose, in -180..180.
    private static float ShownTurn(RotateByAxis rotor) => Mathf.DeltaAngle(0f, rotor.transform.eulerAngles.z);

    [Fact]
    public void A_drag_snaps_settles_and_counts_its_steps_on_release()
    {
        using var f = Rotor(out var rotor);
        // Lets the opening swing die down, so that the pose checked next is the resting one.
        f.Frames(120);
        Assert.Equal(0f, ShownTurn(rotor), 2);

        Drag(f, rotor, 0f, 45f);
        Assert.Equal(2, rotor.currentLevel);
        Assert.Equal(-160f, rotor.visualAngle.z, 3);   // stays negative through the remainder
        Assert.Equal(-160f, rotor.initAngle.z, 3);
        Assert.Equal(20f, ShownTurn(rotor), 1);

        // From the top level only the way back is open: 90 degrees clockwise stops at 4 steps.
        Drag(f, rotor, 45f, -45f);
        Assert.Equal(-2, rotor.currentLevel);
        Assert.Equal(-20f, ShownTurn(rotor), 1);
        Assert.False(rotor.isDragged);
    }

    [Fact]
    public void A_release_without_movement_changes_nothing()
    {
        using var f = Rotor(out var rotor);
        Drag(f, rotor, 0f, 14f);
        Assert.Equal(1, rotor.currentLevel);
        // The second press starts from another polar angle, yet only the movement since the press
        // counts. Zero movement adds zero steps to the stored -170.
        Drag(f, rotor, 70f, 70f);
        Assert.Equal(1, rotor.currentLevel);
        Assert.Equal(-170f, rotor.initAngle.z, 3);
    }

    [Fact]
    public void The_piece_swings_from_a_half_turn_into_its_starting_pose()
    {
        using var f = Rotor(out var rotor, error: 30f, smoothTime: 0.3f);
        // The smoothed angle starts at 0: the first frame shows the piece nearly a half turn away.
        Assert.True(Mathf.Abs(ShownTurn(rotor)) > 170f, $"first frame turned by {ShownTurn(rotor)}");
        Assert.True(rotor.transform.position.x < -1.9f);
        f.Frames(240);
        // An error of 30 moves the resting pose to -30 degrees. The piece circles its axis at a
        // radius of 2, so x ends at 2 * cos(-30), about 1.73, after starting near -2.
        Assert.Equal(-30f, ShownTurn(rotor), 1);
        Assert.Equal(2f * MathF.Cos(-30f * Mathf.Deg2Rad), rotor.transform.position.x, 3);
    }

    [Fact]
    public void A_range_of_a_half_turn_counts_the_steps_taken_and_turns_the_short_way()
    {
        using var f = Rotor(out var rotor, up: 0, down: -18);
        f.Frames(120);
        f.PointAtAngle(0f);
        f.Press(rotor);
        // Seventeen steps back from -180 give -350. The next move belongs to the same drag, so it
        // is still measured from the press at 0.
        f.PointAtAngle(-170f);
        f.Frames(60);
        Assert.Equal(-350f, rotor.visualAngle.z, 3);
        f.PointAtAngle(-176f);
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            // 17 steps back shows +190, 18 show +180; a sweep round the long way would pass 0.
            Assert.InRange(rotor.transform.eulerAngles.z, 179.5f, 190.5f);
        }
        Assert.Equal(0f, rotor.visualAngle.z, 3);   // the remainder keeps the target small
        f.Release(rotor);
        // The wrapped target 0 lies 18 steps above the start at -180, so counting from it directly
        // would give +18. The level has to keep the direction in which the steps were taken.
        Assert.Equal(-18, rotor.currentLevel);

        // Bottom reached: clockwise is closed, counter-clockwise open again.
        Drag(f, rotor, 0f, -30f);
        Assert.Equal(-18, rotor.currentLevel);
        Drag(f, rotor, 0f, 30f);
        Assert.Equal(-15, rotor.currentLevel);
        // Level -15 is a turn of -150 degrees, which eulerAngles reports as 210.
        Assert.Equal(210f, rotor.transform.eulerAngles.z, 1);
    }

    [Fact]
    public void The_stopped_level_refuses_a_press_but_a_running_drag_goes_on()
    {
        using var f = Rotor(out var rotor);
        f.judge.stoped = true;
        f.PointAtAngle(0f);
        f.Press(rotor);
        Assert.False(rotor.isDragged);

        f.judge.stoped = false;
        f.Press(rotor);
        // The stop flag is checked when a press begins, not while a drag is running, so this drag
        // still moves and is counted on release.
        f.judge.stoped = true;   // the launch
        f.PointAtAngle(25f);
        f.Frames(30);
        Assert.Equal(-160f, rotor.visualAngle.z, 3);
        f.Release(rotor);
        Assert.Equal(2, rotor.currentLevel);
    }

    [Fact]
    public void Without_canMove_a_drag_turns_nothing()
    {
        using var f = Rotor(out var rotor);
        rotor.canMove = false;
        Drag(f, rotor, 0f, 45f);
        Assert.Equal(0, rotor.currentLevel);
    }

    [Fact]
    public void A_press_on_the_axis_point_makes_the_drag_count_no_steps()
    {
        using var f = Rotor(out var rotor);
        // The pointer has no direction from the axis point, so its angle is NaN, and so is the
        // difference from it at any later angle. StepMath then takes no step, which keeps the
        // stored -180 exact.
        f.PointAt(f.axis.position);
        f.Press(rotor);
        f.PointAtAngle(45f);
        f.Frames(10);
        f.Release(rotor);
        Assert.Equal(0, rotor.currentLevel);
        Assert.Equal(-180f, rotor.initAngle.z);
    }

    [Fact]
    public void A_zero_step_never_leaves_the_target()
    {
        using var f = Rotor(out var rotor);
        // Dividing by a step of 0 gives infinity or NaN; neither may reach the target or the
        // position.
        rotor.angleLimit = 0f;
        Drag(f, rotor, 0f, 45f);
        Assert.Equal(0, rotor.currentLevel);
        Assert.Equal(-180f, rotor.visualAngle.z);
        Assert.False(float.IsNaN(rotor.transform.position.x));
    }

    [Fact]
    public void A_jump_piece_shrinks_its_collider_once_per_stop_and_grows_it_once_per_start()
    {
        using var f = Rotor(out var rotor, isJump: true);
        Assert.Equal(new Vector2(4 * 1.4f, 2), f.box.size);
        f.judge.stoped = true;
        // Several frames in the same state would expose a repeated change: dividing the width 5.6
        // by 1.4 a second time would leave about 2.86 instead of 4.
        f.Frames(3);
        Assert.Equal(4f, f.box.size.x, 4);
        Assert.Equal(1f, f.box.size.y, 4);
        f.judge.stoped = false;
        f.Frames(3);
        Assert.Equal(4 * 1.4f, f.box.size.x, 4);
        Assert.Equal(2f, f.box.size.y, 4);
    }

    [Fact]
    public void A_bounce_is_an_offset_on_the_smoothed_pose_and_ignores_a_second_hit()
    {
        using var f = Rotor(out var rotor);
        // The curve rises from 0 to 1 and returns to 0 over bufferTime; scaled by bufferA it
        // pushes the piece to about -10 degrees halfway through.
        rotor.bufferCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        rotor.bufferTime = 0.5f;
        rotor.bufferA = -10f;
        f.Frames(120);
        rotor.Buffer(-3f);
        Assert.True(rotor.inBuffer);
        f.Frames(14);   // about the middle of the bounce
        float mid = ShownTurn(rotor);
        Assert.InRange(mid, -10.5f, -8f);
        rotor.Buffer(-3f);
        // The first 14 frames cover about half the bounce, so 20 more finish it. Had the second
        // hit restarted it, about 28 would be needed and inBuffer would still be true.
        f.Frames(20);
        Assert.False(rotor.inBuffer);
        // One more frame shows the pose with the offset gone.
        f.Frames(1);
        Assert.Equal(0f, ShownTurn(rotor), 2);
    }
}

/*
 * Checks a piece that is dragged round an axis point within an angle window, and its bounce.
 * OperatedFixture puts the piece at (2, 0, 0) with the axis at the origin; a test places the
 * pointer, presses, runs frames and reads the turn. Pointer angles run half a turn ahead of polar
 * ones, and the window is 30 to 150. The turn is the pointer's change since the press, as far as
 * the window lets it go.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

public class AbandonedRotateByAxisTests
{
    /// <summary>
    /// The lambda runs while the fixture loads its scene, so the window is set before the first
    /// frame. It fills a local because a lambda cannot capture an out parameter.
    /// </summary>
    private static OperatedFixture Free(out AbandonedRotateByAxis piece)
    {
        AbandonedRotateByAxis? made = null;
        var f = OperatedFixture.With((fx, go) =>
        {
            made = go.AddComponent<AbandonedRotateByAxis>();
            made.rotateAxis = fx.axis;
            made.minimum = 30f;
            made.maxmum = 150f;
        });
        piece = made!;
        return f;
    }

    // The pointer at a given pointer angle (polar angle plus a half turn) about the axis.
    private static void PointerAngle(OperatedFixture f, float a) => f.PointAtAngle(a - 180f);

    /// <summary>
    /// DeltaAngle gives a signed turn, so 330 degrees reads as -30.
    /// </summary>
    private static float Turn(AbandonedRotateByAxis p) => Mathf.DeltaAngle(0f, p.transform.eulerAngles.z);

    [Fact]
    public void The_piece_follows_the_pointer_inside_the_window_and_stops_at_its_ends()
    {
        using var f = Free(out var piece);
        PointerAngle(f, 90f);
        f.Press(piece);
        foreach (float a in new[] { 100f, 120f, 160f })
        {
            PointerAngle(f, a);
            f.Frames(1);
        }
        // Pressed at 90 and dragged to 160, the piece stops at 150, a turn of 60. Coming back to
        // 140 leaves 50.
        Assert.Equal(60f, Turn(piece), 2);
        Assert.Equal(150f, piece.lastFrameAngle, 3);
        PointerAngle(f, 175f);
        f.Frames(2);
        Assert.Equal(60f, Turn(piece), 2);

        PointerAngle(f, 140f);
        f.Frames(1);
        Assert.Equal(50f, Turn(piece), 2);
        Assert.Contains("140", f.host.log.messages.Last());
        // The piece keeps its place round the axis as it turns.
        Assert.Equal(2f, piece.transform.position.magnitude, 3);
    }

    [Fact]
    public void Stopped_at_the_lower_end_a_pointer_past_the_upper_end_leaves_it()
    {
        using var f = Free(out var piece);
        PointerAngle(f, 60f);
        f.Press(piece);
        PointerAngle(f, 10f);
        f.Frames(1);
        Assert.Equal(-30f, Turn(piece), 2);
        // From the lower end, 200 must not throw the piece across to 150, which would read as a
        // turn of +90.
        PointerAngle(f, 200f);
        f.Frames(3);
        Assert.Equal(-30f, Turn(piece), 2);
        f.Release(piece);
        PointerAngle(f, 90f);
        f.Frames(2);
        Assert.Equal(-30f, Turn(piece), 2);   // released: no more turning
    }

    [Fact]
    public void A_pointer_on_the_axis_point_turns_nothing()
    {
        using var f = Free(out var piece);
        f.PointAt(f.axis.position);
        f.Press(piece);
        f.Frames(2);
        PointerAngle(f, 100f);
        f.Frames(1);
        PointerAngle(f, 120f);
        f.Frames(1);
        // On the axis point the pointer has no direction. The first real angle, 100, serves as the
        // base, so moving to 120 turns the piece by 20.
        Assert.Equal(20f, Turn(piece), 2);
        Assert.False(float.IsNaN(piece.transform.position.x));
    }

    [Fact]
    public void A_bounce_ignores_a_second_request_and_restores_the_pose_it_started_from()
    {
        using var f = Free(out var piece);
        piece.bufferCurve = AnimationCurve.Constant(0, 1, 1);
        piece.bufferTime = 0.25f;
        piece.bufferA = 2f;
        piece.Buffer(1f);
        f.Frames(3);
        piece.Buffer(1f);
        Assert.Equal(8f, Turn(piece), 2);   // a further turn each frame: the start and three frames
        PointerAngle(f, 90f);
        f.Press(piece);
        PointerAngle(f, 110f);
        f.Frames(1);
        // The bounce lasts 0.25 s, or 15 frames, so it is over by now. The drag from 90 to 110
        // made meanwhile must leave no turn behind.
        f.Frames(20);
        Assert.False(piece.inBuffer);
        Assert.Equal(0f, Turn(piece), 2);
        Assert.Equal(2f, piece.transform.position.x, 3);
    }
}

/*
 * Scripts a click and a drag by frame number, then asks the pointer for its state at chosen
 * frames; badly written gestures must return a message and add nothing.
 */
using Plink.Desktop.Hosting;

namespace Plink.Desktop.Tests;

public class ScriptedPointerTests
{
    [Fact]
    public void A_click_holds_for_eight_frames_and_a_drag_moves_evenly_then_lets_go()
    {
        var p = new ScriptedPointer();
        Assert.Null(p.AddClick("640,360@10"));
        Assert.Null(p.AddDrag("100,200:160,140@100"));
        Assert.False(p.At(9, out _, out _, out _));
        Assert.True(p.At(10, out float x, out float y, out bool held) && held && (x, y) == (640f, 360f));
        Assert.True(p.At(17, out _, out _, out held) && held);
        // The click from frame 10 is held through 17. Frame 18 still reports a position but with
        // the button up, so the release is seen before the pointer goes quiet at 19.
        Assert.True(p.At(18, out _, out _, out held) && !held);
        Assert.False(p.At(19, out _, out _, out _));

        // Frame 115 is 15 of 30 frames in, so halfway: (130, 170).
        Assert.True(p.At(115, out x, out y, out held) && held);
        Assert.Equal((130f, 170f), (x, y));
        Assert.True(p.At(130, out x, out y, out held) && held && (x, y) == (160f, 140f));
        Assert.True(p.At(136, out x, out y, out held) && !held && (x, y) == (160f, 140f));
    }

    [Theory]
    [InlineData("640,360", false)]
    [InlineData("640;360@5", false)]
    [InlineData("640,360@0", false)]
    [InlineData("1,2:3@5", true)]
    [InlineData("a,b:c,d@5", true)]
    public void A_badly_written_gesture_is_refused_with_how_to_write_it(string text, bool drag)
    {
        var p = new ScriptedPointer();
        string? why = drag ? p.AddDrag(text) : p.AddClick(text);
        Assert.NotNull(why);
        Assert.Contains(drag ? "X1,Y1:X2,Y2@FRAME" : "X,Y@FRAME", why);
        Assert.False(p.any);
    }
}

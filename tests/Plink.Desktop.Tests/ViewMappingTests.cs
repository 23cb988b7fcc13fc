using Microsoft.Xna.Framework;
using Plink.Desktop.Rendering;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using PVector3 = Plink.Platform.Vector3;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Tests;

/// <summary>
/// What is drawn at a pixel must be what a press at that pixel picks, at every window size:
/// the renderer's transform and the camera's screen conversion are checked against each other.
/// </summary>
public class ViewMappingTests
{
    private static HeadlessHost Boot(int w, int h, out Camera camera)
    {
        Camera cam = null!;
        var host = new HeadlessHost(new DelegateSceneSource().Add("view", _ =>
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            go.transform.position = new PVector3(3, 144, -10); // a level further down the stack
            cam = go.AddComponent<Camera>();
        }));
        host.engine.screenWidth = w;
        host.engine.screenHeight = h;
        host.LoadScene(0);
        host.Frame();
        camera = cam;
        return host;
    }

    // Window size, then the letterboxed view expected in it (x, y, width, height).
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]  // bars above and below
    [InlineData(800, 600, 0, 75, 800, 450)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // bars left and right
    public void The_designed_view_is_letterboxed_never_stretched_or_cropped(int w, int h, int x, int y, int vw, int vh)
    {
        using HeadlessHost host = Boot(w, h, out Camera cam);
        Assert.Equal(new Rectangle(x, y, vw, vh), ViewMath.Letterbox(cam));

        // The world corners of the 64 x 36 view land on the letterbox corners.
        Matrix m = ViewMath.WorldToScreen(cam);
        var (rx, ry, rw, rh) = cam.pixelRect;
        XVector2 topLeft = XVector2.Transform(new XVector2(3 - 32, 144 + 18), m);
        XVector2 bottomRight = XVector2.Transform(new XVector2(3 + 32, 144 - 18), m);
        Assert.Equal(rx, topLeft.X, 2);
        Assert.Equal(ry, topLeft.Y, 2);
        Assert.Equal(rx + rw, bottomRight.X, 2);
        Assert.Equal(ry + rh, bottomRight.Y, 2);
        Assert.Equal(16f / 9f, rw / rh, 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(800, 600)]
    public void A_press_on_a_drawn_point_picks_that_world_point(int w, int h)
    {
        using HeadlessHost host = Boot(w, h, out Camera cam);
        Matrix m = ViewMath.WorldToScreen(cam);
        foreach (var world in new[] { new PVector3(10, 150, 0), new PVector3(3, 144, 0), new PVector3(-28, 127, 0) })
        {
            XVector2 drawn = XVector2.Transform(new XVector2(world.x, world.y), m);
            PVector3 picked = cam.ScreenToWorldPoint(new PVector3(drawn.X, drawn.Y, 0));
            Assert.Equal(world.x, picked.x, 3);
            Assert.Equal(world.y, picked.y, 3);
        }
    }

    [Fact]
    public void Pointer_positions_on_a_high_density_screen_are_scaled_to_the_back_buffer()
    {
        using HeadlessHost host = Boot(2560, 1440, out Camera cam);
        // The window counts 1280 x 720 points over a 2560 x 1440 back buffer.
        XVector2 bb = ViewMath.WindowToBackBuffer(new XVector2(640, 360), new Point(1280, 720), new Point(2560, 1440));
        Assert.Equal(new XVector2(1280, 720), bb);
        PVector3 picked = cam.ScreenToWorldPoint(new PVector3(bb.X, bb.Y, 0));
        Assert.Equal(3f, picked.x, 3);
        Assert.Equal(144f, picked.y, 3);
        // A minimised window reports no size: positions pass through unchanged rather than dividing by zero.
        Assert.Equal(new XVector2(5, 6), ViewMath.WindowToBackBuffer(new XVector2(5, 6), Point.Zero, new Point(2560, 1440)));
    }
}

using Microsoft.Xna.Framework;
using Plink.Desktop.Rendering;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using PVector2 = Plink.Platform.Vector2;
using PVector3 = Plink.Platform.Vector3;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Tests;

/// <summary>
/// What the canvas renderer draws: the shown part of filled images, and boxes that land where
/// the world and the pointer's hit test put them at every window size.
/// </summary>
public class CanvasDrawingTests
{
    private static Image Filled(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("s", _ => { }));
        host.LoadScene(0);
        host.Frame();
        Image img = new GameObject("img").AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    private static float Area(ReadOnlySpan<XVector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            XVector2 q = p[i], r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    private static void Near(XVector2 expected, XVector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    private static int Polygon(Image img, Span<XVector2> into, out bool radial) =>
        CanvasGeometry.FillPolygon(img, into, out radial, out _);

    // Method, origin, clockwise, amount; then the share of the box shown, and the first point
    // the fill reaches after its start (u, v), which gives its direction.
    public static TheoryData<Image.FillMethod, int, bool, float, float, float, float> Fills => new()
    {
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.125f, 0.125f, 1f, 1f },     // top to the top-right corner
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.125f, 0.125f, 0f, 1f },    // top to the top-left corner
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.5f, 0.5f, 1f, 1f },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.75f, 0.75f, 1f, 1f },
        { Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.25f, 0.25f, 0f, 0f },  // bottom, round by the left
        { Image.FillMethod.Radial360, (int)Image.Origin360.Right, false, 0.5f, 0.5f, 1f, 1f },
        { Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, 0f, 1f },   // about the bottom middle, from the left
        { Image.FillMethod.Radial180, 0, false, 0.5f, 0.5f, 1f, 1f },  // from the right
        { Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, 1f, 1f },    // about the bottom left corner, from the top edge
        { Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.3f, 0.3f, 1f, 0f },
        { Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, true, 0.3f, 0.3f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_shows_its_share_from_its_origin_in_its_direction(
        Image.FillMethod method, int origin, bool clockwise, float amount, float area, float u, float v)
    {
        Image img = Filled(method, origin, clockwise, amount);
        Span<XVector2> p = stackalloc XVector2[CanvasGeometry.MaxFillPoints];
        int n = Polygon(img, p, out bool radial);
        Assert.Equal(area, Area(p[..n]), 3);
        // A radial fill: centre, start, then the first corner (or end) in its direction.
        XVector2 second = radial ? p[2] : p[1];
        Near(new XVector2(u, v), second);
    }

    [Fact]
    public void A_ring_filled_to_seventy_percent_from_the_top_clockwise_ends_at_seven_tenths_of_the_turn()
    {
        Image img = Filled(Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.7f);
        Span<XVector2> p = stackalloc XVector2[CanvasGeometry.MaxFillPoints];
        int n = Polygon(img, p, out bool radial);
        Assert.True(radial);
        Near(new XVector2(0.5f, 0.5f), p[0]);
        Near(new XVector2(0.5f, 1f), p[1]);
        // 252 degrees clockwise from the top, past the top-right, bottom-right and bottom-left corners.
        Assert.Equal(6, n);
        Near(new XVector2(1, 1), p[2]);
        Near(new XVector2(1, 0), p[3]);
        Near(new XVector2(0, 0), p[4]);
        XVector2 end = p[n - 1] - p[0];
        Assert.Equal(90f - 252f + 360f, MathF.Atan2(end.Y, end.X) * 180f / MathF.PI + 360f, 2);
    }

    // A 100 x 50 box at (x, y) on screen, turned by the given degrees about its origin, against
    // the view 0..1280 x 0..720: only a box wholly outside is left out; a turned one is judged
    // by where its corners really are, never cut short.
    [Theory]
    [InlineData(100f, 100f, 0f, 0f, false)]     // inside
    [InlineData(1250f, 700f, 0f, 0f, false)]    // across the corner
    [InlineData(-150f, 100f, 0f, 0f, true)]     // left of the view
    [InlineData(-99f, 100f, 0f, 0f, false)]     // one pixel still in
    [InlineData(100f, 730f, 0f, 0f, true)]      // below
    [InlineData(1290f, 100f, 0f, 0f, true)]     // right
    [InlineData(-20f, 100f, 180f, 0f, true)]    // turned to point left, away from the view
    [InlineData(-130f, 100f, 0f, 40f, false)]   // outside, but text running over reaches in
    public void A_box_is_left_out_only_when_it_lies_wholly_outside_the_view(float x, float y, float degrees, float grow, bool misses)
    {
        float a = degrees * MathF.PI / 180f;
        var across = new Microsoft.Xna.Framework.Vector2(100f * MathF.Cos(a), 100f * MathF.Sin(a));
        var up = new Microsoft.Xna.Framework.Vector2(-50f * MathF.Sin(a), 50f * MathF.Cos(a));
        var box = new ScreenBox(new Microsoft.Xna.Framework.Vector2(x, y), across, up);
        Assert.Equal(misses, box.Misses(new Microsoft.Xna.Framework.Rectangle(0, 0, 1280, 720), grow, grow));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void Empty_and_full_fills_draw_nothing_or_the_whole_box(float amount, int points)
    {
        Image img = Filled(Image.FillMethod.Radial360, 2, true, amount);
        Span<XVector2> p = stackalloc XVector2[CanvasGeometry.MaxFillPoints];
        Assert.Equal(points, Polygon(img, p, out bool radial));
        Assert.False(radial); // no cut edges to soften
    }

    // ---- Boxes through the letterbox, against the hit test ----

    private sealed class World
    {
        public required HeadlessHost host;
        public required Camera camera;
        public required Canvas screen, world;
        public required Button left, right, over, inWorld;
    }

    private static Button ButtonAt(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new PVector3(x, y, 0);
        go.AddComponent<Image>().rectTransform.sizeDelta = new PVector2(w, h);
        return go.AddComponent<Button>();
    }

    private static World Build(int w, int h)
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("s", _ => { }));
        host.engine.screenWidth = w;
        host.engine.screenHeight = h;
        host.LoadScene(0);
        host.Frame();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new PVector3(3, 144, -10); // a level further down the stack
        Camera cam = camGo.AddComponent<Camera>();

        Canvas screen = new GameObject("screen").AddComponent<Canvas>();
        Button left = ButtonAt("left", screen, -800, 400, 200, 120);     // near the top-left corner of the view
        Button right = ButtonAt("right", screen, 700, -380, 300, 200);
        Button over = ButtonAt("over", right, 100, 0, 100, 100);          // a child drawn over its parent's right half

        var worldGo = new GameObject("hint");
        worldGo.transform.position = new PVector3(-20, 136, 0);
        worldGo.transform.localScale = new PVector3(0.02f, 0.02f, 1f);
        Canvas world = worldGo.AddComponent<Canvas>();
        world.renderMode = RenderMode.WorldSpace;
        Button inWorld = ButtonAt("in world", world, 0, 0, 200, 100);     // 4 x 2 world units about (-20, 136)
        host.Frame();
        return new World { host = host, camera = cam, screen = screen, world = world, left = left, right = right, over = over, inWorld = inWorld };
    }

    private static ScreenBox Drawn(World w, Button b)
    {
        Canvas root = b.GetComponent<Image>()!.canvas!.rootCanvas;
        return CanvasGeometry.BoxOf(b.GetComponent<Image>()!.rectTransform, root, w.camera);
    }

    /// <summary>The button the pointer is on after moving there: the deepest that hears it (a parent under its child hears it too).</summary>
    private static Button? PickedAt(World w, XVector2 at)
    {
        w.host.MovePointer(new PVector2(at.X, at.Y));
        w.host.Frame();
        Button[] inside = EngineObject.FindObjectsOfType<Button>().Where(b => b.isPointerInside).ToArray();
        return inside.FirstOrDefault(b => inside.All(o => ReferenceEquals(o, b) || !o.transform.IsChildOf(b.transform)));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void Presses_on_drawn_widgets_pick_those_widgets_through_the_letterbox(int width, int height)
    {
        World w = Build(width, height);
        using HeadlessHost host = w.host;

        // Screen-space canvases fill the same letterboxed view as the world.
        var (vx, vy, _, vh) = w.camera.pixelRect;
        ScreenBox left = Drawn(w, w.left);
        float k = vh / 1080f;
        Assert.Equal(vx + (960 - 800 - 100) * k, left.At(0, 1).X, 2);
        Assert.Equal(vy + (540 - 400 - 60) * k, left.At(0, 1).Y, 2);

        // World-space canvases sit where the world renderer puts their world point.
        XVector2 worldCentre = XVector2.Transform(new XVector2(-20, 136), ViewMath.WorldToScreen(w.camera));
        Assert.Equal(worldCentre.X, Drawn(w, w.inWorld).At(0.5f, 0.5f).X, 1);
        Assert.Equal(worldCentre.Y, Drawn(w, w.inWorld).At(0.5f, 0.5f).Y, 1);

        // Just inside each drawn box picks it; just outside picks something else.
        foreach ((Button b, float u, float v) in new[] { (w.left, 0.05f, 0.95f), (w.left, 0.95f, 0.05f), (w.right, 0.1f, 0.5f), (w.inWorld, 0.9f, 0.9f), (w.inWorld, 0.1f, 0.1f) })
            Assert.Same(b, PickedAt(w, Drawn(w, b).At(u, v)));
        Assert.Null(PickedAt(w, Drawn(w, w.left).At(-0.05f, 0.5f)));
        Assert.Null(PickedAt(w, Drawn(w, w.inWorld).At(0.5f, 1.1f)));

        // Where the child is drawn over its parent, the child is picked.
        Assert.Same(w.over, PickedAt(w, Drawn(w, w.over).At(0.5f, 0.5f)));
    }

    [Fact]
    public void A_press_on_the_letterbox_bars_picks_nothing_even_under_a_widget_reaching_past_the_view()
    {
        World w = Build(1000, 1000);
        using HeadlessHost host = w.host;
        Button wide = ButtonAt("wide", w.screen, 0, 0, 1920, 1400); // taller than the reference
        host.Frame();
        // On the bar above the view (0 to 219), where the widget reaches (up to 135) but is not drawn.
        Assert.Null(PickedAt(w, new XVector2(500, 180)));
        Assert.Same(wide, PickedAt(w, new XVector2(500, 300)));
    }
}

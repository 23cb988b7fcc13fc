using Plink.Platform;

namespace Plink.Platform.Tests.UI;

public class CanvasHitTests
{
    // A 100 x 100 widget at canvas (600, 300) on the 1920 x 1080 reference:
    // at 1920 x 1080 it is centred on screen (1560, 240); at 800 x 600 the view is letterboxed to
    // 800 x 450 from y 75, scaled by 800/1920, so its centre is at (650, 175) and it is 41.7 px wide.
    [Theory]
    [InlineData(1920, 1080, 1560f, 240f, 45f)]
    [InlineData(800, 600, 650f, 175f, 18.75f)]
    [InlineData(600, 800, 487.5f, 306.25f, 14f)] // portrait: 600 x 337.5 from y 231.25, scaled by 600/1920
    public void Screen_space_widgets_scale_to_the_letterboxed_view(int width, int height, float cx, float cy, float halfInside)
    {
        using var host = WidgetWorld.Start(width, height);
        Canvas c = WidgetWorld.Canvas("Hud");
        Image img = WidgetWorld.Image("Icon", c, 600, 300, 100, 100);

        Assert.Same(img.gameObject, HitAt(host, cx, cy));
        Assert.Same(img.gameObject, HitAt(host, cx - halfInside, cy + halfInside));
        float outside = halfInside * 1.25f;
        Assert.Null(HitAt(host, cx + outside, cy));
        Assert.Null(HitAt(host, cx, cy - outside));

        Vector2 s = c.CanvasToScreen(new Vector2(600, 300));
        Assert.Equal(cx, s.x, 2);
        Assert.Equal(cy, s.y, 2);
    }

    [Fact]
    public void The_match_rule_picks_width_height_or_between_when_the_canvas_spans_the_window()
    {
        using var host = WidgetWorld.Start(960, 1080); // half the reference width, full height
        Canvas c = WidgetWorld.Canvas("Hud");
        c.fitToView = false;

        c.matchWidthOrHeight = 0f;
        Assert.Equal(0.5f, c.scaleFactor, 4);
        c.matchWidthOrHeight = 1f;
        Assert.Equal(1f, c.scaleFactor, 4);
        c.matchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(0.5f), c.scaleFactor, 4);
    }

    // A world-space canvas at (10, 5) scaled 0.01, holding a 200 x 200 widget: a 2 x 2 world-unit
    // square. The camera shows 64 x 36 units around the origin. At 1920 x 1080 the square's centre
    // is on screen (1260, 390); at 800 x 600 (view 800 x 450 from y 75) it is on (525, 237.5).
    [Theory]
    [InlineData(1920, 1080, 1260f, 390f, 30f)]
    [InlineData(800, 600, 525f, 237.5f, 12.5f)]
    public void World_space_widgets_are_hit_through_the_main_camera_and_move_with_their_level(int width, int height, float cx, float cy, float worldUnitPx)
    {
        using var host = WidgetWorld.Start(width, height);
        WidgetWorld.MainCamera();
        var level = new GameObject("Level");
        Canvas c = WidgetWorld.Canvas("LevelUI", 0, RenderMode.WorldSpace);
        c.transform.SetParent(level.transform, false);
        c.transform.localPosition = new Vector3(10, 5, 0);
        c.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        Image hint = WidgetWorld.Image("Hint", c, 0, 0, 200, 200);

        Assert.Same(hint.gameObject, HitAt(host, cx, cy));
        Assert.Same(hint.gameObject, HitAt(host, cx + 0.9f * worldUnitPx, cy - 0.9f * worldUnitPx));
        Assert.Null(HitAt(host, cx + 1.2f * worldUnitPx, cy));

        level.transform.position = new Vector3(3, 0, 0);
        Assert.Null(HitAt(host, cx, cy));
        Assert.Same(hint.gameObject, HitAt(host, cx + 3 * worldUnitPx, cy));

        // The icon keeps upright while its piece turns: a turned parent turns the box with it.
        level.transform.position = Vector3.zero;
        hint.transform.localRotation = Quaternion.Euler(0, 0, 45);
        Assert.Same(hint.gameObject, HitAt(host, cx + 1.3f * worldUnitPx, cy)); // the corner now points right
        Assert.Null(HitAt(host, cx + 0.95f * worldUnitPx, cy - 0.95f * worldUnitPx)); // and the old corner is gone
    }

    [Fact]
    public void Screen_space_canvases_are_over_world_space_ones_and_the_letterbox_bars_hit_no_world_widget()
    {
        using var host = WidgetWorld.Start(800, 600);
        WidgetWorld.MainCamera();
        Canvas world = WidgetWorld.Canvas("World", 100, RenderMode.WorldSpace);
        Image big = WidgetWorld.Image("Big", world, 0, 0, 100, 100); // 100 x 100 world units: the whole view and more
        Canvas hud = WidgetWorld.Canvas("Hud", -100);
        Image hudImg = WidgetWorld.Image("Hud", hud, 0, 0, 100, 100);

        Assert.Same(hudImg.gameObject, HitAt(host, 400, 300));
        Assert.Same(big.gameObject, HitAt(host, 100, 300));
        Assert.Null(HitAt(host, 400, 30)); // the bar above the view

        var order = new List<Canvas>();
        Canvas.GetDrawOrder(order);
        Assert.Equal([world, hud], order);

        Image child = WidgetWorld.Image("Child", hudImg, 0, 0, 10, 10);
        Image later = WidgetWorld.Image("Later", hud, 0, 0, 10, 10);
        WidgetWorld.Image("Hidden", hud, 0, 0, 10, 10).gameObject.SetActive(false);
        var graphics = new List<Graphic>();
        hud.GetGraphicsInDrawOrder(graphics);
        Assert.Equal<Graphic>([hudImg, child, later], graphics);
    }

    // The hit test passes by subtrees that hold no catching widget; the count behind that must
    // follow every move, switch, copy and removal, or a widget would become unpressable.
    [Fact]
    public void A_widget_stays_hittable_through_moves_switches_copies_and_removals()
    {
        using var host = WidgetWorld.Start();
        Canvas hud = WidgetWorld.Canvas("Hud");
        var strip = new GameObject("Strip");
        strip.transform.SetParent(hud.transform, false);
        var shelf = new GameObject("Shelf");
        shelf.transform.SetParent(hud.transform, false);
        for (int i = 0; i < 3; i++) WidgetWorld.Image("Marker" + i, strip.transform, 600, 300, 100, 100).raycastTarget = false;
        Image icon = WidgetWorld.Image("Icon", shelf.transform, 600, 300, 100, 100);
        host.Frame();
        Assert.Same(icon.gameObject, HitAt(host, 1560, 240));

        icon.transform.SetParent(strip.transform, false); // among the markers, which do not catch
        Assert.Same(icon.gameObject, HitAt(host, 1560, 240));
        Assert.Equal(0, shelf.transform.catchers);

        icon.raycastTarget = false;
        Assert.Null(HitAt(host, 1560, 240));
        icon.raycastTarget = true;
        Assert.Same(icon.gameObject, HitAt(host, 1560, 240));

        GameObject copy = EngineObject.Instantiate(icon.gameObject, shelf.transform);
        Assert.Same(copy, HitAt(host, 1560, 240)); // the later sibling branch is on top
        icon.raycastTarget = false;
        EngineObject.Destroy(copy);
        host.Frame();
        Assert.Null(HitAt(host, 1560, 240));

        // A copy of a widget that does not catch does not catch either.
        GameObject quiet = EngineObject.Instantiate(icon.gameObject, shelf.transform);
        Assert.Null(HitAt(host, 1560, 240));
        quiet.GetComponent<Image>()!.raycastTarget = true;
        Assert.Same(quiet, HitAt(host, 1560, 240));

        EngineObject.Destroy(strip);
        EngineObject.Destroy(quiet);
        host.Frame();
        Assert.Equal(0, hud.transform.catchers);
        Image late = WidgetWorld.Image("Late", hud, 600, 300, 100, 100);
        Assert.Same(late.gameObject, HitAt(host, 1560, 240));
    }

    private static GameObject? HitAt(HeadlessHost host, float x, float y)
    {
        host.MovePointer(new Vector2(x, y));
        host.Frame();
        return EventSystem.current!.pointerOverObject;
    }
}

public class CanvasGroupTests
{
    [Fact]
    public void Group_settings_pass_down_the_tree_until_a_group_ignores_its_parents()
    {
        using var host = WidgetWorld.Start();
        Canvas c = WidgetWorld.Canvas("C");
        CanvasGroup outer = c.gameObject.AddComponent<CanvasGroup>();
        Image panel = WidgetWorld.Image("Panel", c, 0, 0, 100, 100);
        CanvasGroup inner = panel.gameObject.AddComponent<CanvasGroup>();
        Image leaf = WidgetWorld.Image("Leaf", panel, 0, 0, 10, 10);
        leaf.color = new Color(1, 1, 1, 0.5f);

        outer.alpha = 0.5f;
        inner.alpha = 0.4f;
        outer.interactable = false;
        Assert.Equal(0.1f, leaf.drawColor.a, 5);
        Assert.False(CanvasGroup.AllowsInteraction(leaf.transform));
        Assert.True(CanvasGroup.BlocksRaycastsAt(leaf.transform));

        inner.ignoreParentGroups = true;
        Assert.Equal(0.2f, leaf.drawColor.a, 5);
        Assert.True(CanvasGroup.AllowsInteraction(leaf.transform));

        inner.enabled = false;
        Assert.Equal(0.25f, leaf.drawColor.a, 5);
        Assert.False(CanvasGroup.AllowsInteraction(leaf.transform));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Alpha_and_fill_amount_stay_between_0_and_1(float set, float read)
    {
        using var host = WidgetWorld.Start();
        var go = new GameObject("W");
        CanvasGroup g = go.AddComponent<CanvasGroup>();
        Image img = go.AddComponent<Image>();
        g.alpha = set;
        img.fillAmount = set;
        Assert.Equal(read, g.alpha);
        Assert.Equal(read, img.fillAmount);
    }
}

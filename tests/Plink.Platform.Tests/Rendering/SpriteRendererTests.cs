/*
 * Checks the world bounds of a SpriteRenderer, and which renderers DrawList.GetSprites returns and
 * in what order. Each test builds its objects in the callback given to RenderTestScene.Boot and
 * keeps the renderers in captured variables. It reads them once Boot has returned, while the host
 * is still alive.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Rendering;

public class SpriteRendererTests
{
    private static Sprite Box(int w, int h, float ppu, float px = 0.5f, float py = 0.5f) =>
        new() { width = w, height = h, pixelsPerUnit = ppu, pivot = new Vector2(px, py) };

    /// <summary>
    /// The names must match the switch in the test below. All but the last start from a 2 x 1 unit
    /// picture: scaled 2x3 from a bottom-left pivot at (3, 1), it spans 4 x 3 units and so ends at
    /// (7, 4).
    /// </summary>
    public static TheoryData<string, float, float, float, float> BoundsCases => new()
    {
        // case, expected min x, min y, max x, max y
        { "centre pivot", -1f, -0.5f, 1f, 0.5f },
        { "bottom-left pivot, scaled 2x3", 3f, 1f, 7f, 4f },
        { "turned 90 degrees", -0.5f, -1f, 0.5f, 1f },
        { "flipped about a bottom-left pivot", -2f, 0f, 0f, 1f },
        { "child of a scaled, moved parent", 8f, 9f, 12f, 11f },
        { "explicit draw size", -3f, -1f, 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_cover_the_drawn_picture_in_world_units(string name, float x0, float y0, float x1, float y1)
    {
        SpriteRenderer r = null!;
        using HeadlessHost host = RenderTestScene.Boot(_ =>
        {
            var go = new GameObject("s");
            r = go.AddComponent<SpriteRenderer>();
            r.sprite = Box(200, 100, 100f); // 2 x 1 units
            // "centre pivot" has no branch, because it checks the box exactly as made above.
            switch (name)
            {
                case "bottom-left pivot, scaled 2x3":
                    r.sprite = Box(200, 100, 100f, 0f, 0f);
                    go.transform.position = new Vector3(3, 1, 0);
                    go.transform.localScale = new Vector3(2, 3, 1);
                    break;
                case "turned 90 degrees":
                    go.transform.rotation = Quaternion.Euler(0, 0, 90);
                    break;
                case "flipped about a bottom-left pivot":
                    r.sprite = Box(200, 100, 100f, 0f, 0f);
                    r.flipX = true;
                    break;
                case "child of a scaled, moved parent":
                    var parent = new GameObject("p");
                    parent.transform.position = new Vector3(10, 10, 0);
                    parent.transform.localScale = new Vector3(2, 2, 1);
                    // Passing false leaves the child's local position at zero, so the parent's
                    // place and scale decide the result: (10, 10) plus and minus (2, 1).
                    go.transform.SetParent(parent.transform, false);
                    break;
                case "explicit draw size":
                    // The explicit size replaces the 2 x 1 units that follow from the pixels;
                    // about a centred pivot it reaches 3 and 1 units each way.
                    r.size = new Vector2(6, 2);
                    break;
            }
        });
        Bounds b = r.bounds;
        Assert.Equal(x0, b.min.x, 4);
        Assert.Equal(y0, b.min.y, 4);
        Assert.Equal(x1, b.max.x, 4);
        Assert.Equal(y1, b.max.y, 4);
        Assert.Equal((x1 - x0) * 0.5f, b.extents.x, 4);
        Assert.Equal((y0 + y1) * 0.5f, b.center.y, 4);
    }

    [Fact]
    public void Without_a_sprite_the_bounds_are_an_empty_box_at_the_position()
    {
        SpriteRenderer r = null!;
        using HeadlessHost host = RenderTestScene.Boot(_ =>
        {
            r = new GameObject("s").AddComponent<SpriteRenderer>();
            r.transform.position = new Vector3(4, 5, 0);
        });
        Assert.Equal(new Vector3(4, 5, 0), r.bounds.center);
        Assert.Equal(Vector3.zero, r.bounds.size);
    }

    [Fact]
    public void Draw_list_sorts_by_order_then_depth_then_first_enabling_and_leaves_out_what_is_not_shown()
    {
        var made = new Dictionary<string, SpriteRenderer>();
        using HeadlessHost host = RenderTestScene.Boot(_ =>
        {
            // The calls below run in the order that breaks ties, since each renderer is first
            // enabled as it is added.
            SpriteRenderer Make(string n, int order, float z = 0f)
            {
                var go = new GameObject(n);
                go.transform.position = new Vector3(0, 0, z);
                SpriteRenderer r = go.AddComponent<SpriteRenderer>();
                r.sprite = Box(10, 10, 10f);
                r.sortingOrder = order;
                made[n] = r;
                return r;
            }
            Make("front", 5);
            Make("tieA", 1);
            Make("back", -3);
            Make("tieB", 1);
            // Made after both ties yet listed before them: at equal order, the larger z comes
            // first.
            Make("farTie", 1, z: 2f);
            // The four left out have order 0, so one let in by mistake would show up between
            // "back" and "farTie".
            Make("disabled", 0).enabled = false;
            Make("hiddenObject", 0).gameObject.SetActive(false);
            Make("noSprite", 0).sprite = null;
            Make("destroyed", 0);
        });
        EngineObject.Destroy(made["destroyed"].gameObject);
        host.Frame();

        var list = new List<SpriteRenderer>();
        DrawList.GetSprites(list);
        Assert.Equal(["back", "farTie", "tieA", "tieB", "front"], list.Select(r => r.name));

        made["disabled"].enabled = true;
        made["front"].gameObject.SetActive(false);
        // The same list is passed again and must end with five names, so GetSprites replaces its
        // contents instead of adding to them. No frame runs in between, so both switches must
        // count at once.
        DrawList.GetSprites(list);
        Assert.Equal(["back", "disabled", "farTie", "tieA", "tieB"], list.Select(r => r.name));
    }
}

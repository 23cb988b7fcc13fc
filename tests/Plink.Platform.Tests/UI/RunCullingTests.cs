/*
 * Checks that listing a canvas's graphics with a view gives the same result as listing them all
 * and testing each image alone, while asking the view about few boxes. Start lays out a row of 300
 * images, and AssertAgrees runs both walks over the canvas and compares them. The theory calls
 * AssertAgrees once before its change, so that boxes kept from the first walk are there to go
 * stale, then makes the one change its string names and compares again.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.UI;

/// <summary>
/// The draw walk with a view passes by runs of a parent's many children that lie off the view,
/// and never an image that its own test would draw: kept boxes must follow every change that
/// moves, grows or replaces a child.
/// </summary>
public class RunCullingTests
{
    // A window of the canvas's own units; the canvas sits at the origin, unscaled.
    private sealed class Window(float x0, float x1, float y0, float y1) : IWidgetView
    {
        /// <summary>
        /// Goes up only in Misses, so the direct calls to Off in AssertAgrees do not add to it.
        /// </summary>
        public int asked;

        public bool Misses(Transform space, Rect box)
        {
            // All four corners are mapped, not just two opposite ones, because a turned space can
            // put any of them at an extreme.
            asked++;
            Span<Vector3> c =
            [
                space.TransformPoint(new Vector3(box.xMin, box.yMin, 0)), space.TransformPoint(new Vector3(box.xMin, box.yMax, 0)),
                space.TransformPoint(new Vector3(box.xMax, box.yMax, 0)), space.TransformPoint(new Vector3(box.xMax, box.yMin, 0)),
            ];
            return Off(c);
        }

        /// <summary>
        /// Compares the upright bounds of the points, ignoring z, with the window. The comparisons
        /// are strict, so a box that only touches an edge counts as seen, and a turned box may
        /// count as seen when only its bounds overlap.
        /// </summary>
        public bool Off(ReadOnlySpan<Vector3> c)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (Vector3 p in c)
            {
                minX = MathF.Min(minX, p.x);
                maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y);
                maxY = MathF.Max(maxY, p.y);
            }
            return maxX < x0 || minX > x1 || maxY < y0 || minY > y1;
        }
    }

    /// <summary>
    /// What Start hands to a test; the test itself disposes host.
    /// </summary>
    private sealed class Row
    {
        public required HeadlessHost host;
        public required Canvas canvas;
        public required Transform row;
        public required List<Image> images;
    }

    // 300 markers 100 units apart along x; the window sees those from x 1000 to 2000.
    private static Row Start()
    {
        HeadlessHost host = WidgetWorld.Start();
        Canvas canvas = WidgetWorld.Canvas("Hud");
        var row = new GameObject("Row");
        row.transform.SetParent(canvas.transform, false);
        var images = new List<Image>();
        // Image i sits at x = 100 * i, which the cases below count on: images[30] is at 3000 and
        // images[250] at 25000.
        for (int i = 0; i < 300; i++) images.Add(WidgetWorld.Image($"m{i}", row.transform, i * 100, 0, 60, 60));
        return new Row { host = host, canvas = canvas, row = row.transform, images = images };
    }

    /// <summary>
    /// Shared by all AssertAgrees calls, so its count keeps growing; a test that checks the count
    /// makes its own Window.
    /// </summary>
    private static readonly Window View = new(1000, 2000, -500, 500);

    /// <summary>The walk with the view keeps the walk's order and holds everything but images the view misses one by one.</summary>
    private static List<Graphic> AssertAgrees(Canvas canvas)
    {
        var all = new List<Graphic>();
        var culled = new List<Graphic>();
        canvas.GetGraphicsInDrawOrder(all);
        canvas.GetGraphicsInDrawOrder(culled, View);
        // Never goes back, so culled must be a subsequence of all: a graphic listed twice or too
        // early runs off the end and fails.
        int at = 0;
        foreach (Graphic g in culled)
        {
            while (at < all.Count && !ReferenceEquals(all[at], g)) at++;
            Assert.True(at < all.Count, $"{g.name} is out of the walk's order");
            at++;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (Graphic g in all)
        {
            g.rectTransform.GetWorldCorners(corners);
            // Only an image may be left out, and only when its own corners miss the view. An image
            // off the view that is still listed is no failure.
            if (g is Image && View.Off(corners)) continue;
            Assert.Contains(g, culled);
        }
        return culled;
    }

    [Fact]
    public void Runs_off_the_view_are_passed_by_in_few_tests()
    {
        Row r = Start();
        using HeadlessHost host = r.host;
        Window view = new(1000, 2000, -500, 500);
        var culled = new List<Graphic>();
        r.canvas.GetGraphicsInDrawOrder(culled, view);

        // One test per image would need 300; the lower bound shows that the view was asked at all.
        Assert.InRange(view.asked, 1, 40);
        // Markers 10 to 20 are in view: marker 9 ends at 930 and marker 21 begins at 2070.
        Assert.InRange(culled.Count, 11, 2 * 16 + 11); // the 11 in view, and the rest of their runs at most
        AssertAgrees(r.canvas);
    }

    /// <summary>
    /// Each string must match a case label exactly. The switch has no default, so a mistyped one
    /// would change nothing and could still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a far child moves into view",
        "a far child grows into view",
        "a far child's pivot puts its box in view",
        "a far child is scaled into view",
        "a long far child turned half round reaches into view",
        "a far child turned out of the plane",
        "a far child takes a text",
        "a far child takes a child of its own in view",
        "children are added past the room kept for them",
        "a child in view is destroyed and a far one moved in and put first",
        "the row moves so far children come into view",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_boxes_follow_every_change_of_a_child(string change)
    {
        Row r = Start();
        using HeadlessHost host = r.host;
        AssertAgrees(r.canvas); // boxes made and kept
        Image far = r.images[250];
        switch (change)
        {
            case "a far child moves into view":
                far.transform.localPosition = new Vector3(1500, 0, 0);
                break;
            case "a far child grows into view":
                // Centred on 25000, the box now runs from -5000 to 55000, across the whole view.
                far.rectTransform.sizeDelta = new Vector2(60000, 60);
                break;
            case "a far child's pivot puts its box in view":
                r.images[30].rectTransform.pivot = new Vector2(17, 0.5f); // 3000 - 17 * 60 = 1980
                break;
            case "a far child is scaled into view":
                // 60 * 40 = 2400 wide around 3000, so it begins at 1800.
                r.images[30].transform.localScale = new Vector3(40, 1, 1);
                break;
            case "a long far child turned half round reaches into view":
                r.images[40].rectTransform.sizeDelta = new Vector2(2500, 10);
                r.images[40].rectTransform.pivot = new Vector2(0, 0.5f);
                r.images[40].transform.localRotation = Quaternion.Euler(0, 0, 180); // from 4000 back to 1500
                break;
            case "a far child turned out of the plane":
                far.rectTransform.sizeDelta = new Vector2(100000, 60);
                far.transform.localRotation = Quaternion.Euler(0, 60, 0); // half as wide seen from the front: 0 to 50000
                break;
            case "a far child takes a text":
                // The text stays at 25000, off the view, yet must be listed since it is no Image,
                // so its run can no longer be skipped whole.
                far.gameObject.AddComponent<Text>().text = "far";
                break;
            case "a far child takes a child of its own in view":
                // 25000 - 23500 = 1500, in view although its parent is not.
                WidgetWorld.Image("inner", far, -23500, 0, 60, 60);
                break;
            case "children are added past the room kept for them":
                // Of the 1200 added, the 12 with i % 100 == 99 land in view at 1500.
                for (int i = 0; i < 1200; i++) WidgetWorld.Image($"n{i}", r.row, i % 100 == 99 ? 1500 : 90000, 0, 60, 60);
                break;
            case "a child in view is destroyed and a far one moved in and put first":
                EngineObject.Destroy(r.images[12].gameObject);
                host.Frame();
                far.transform.localPosition = new Vector3(1200, 0, 0);
                // Going first shifts the index of every child that stood before it, so runs hold
                // different children than before.
                far.transform.SetSiblingIndex(0);
                break;
            case "the row moves so far children come into view":
                // Markers 210 to 220 now lie in view, though no child's own position changed.
                r.row.localPosition = new Vector3(-20000, 0, 0);
                break;
        }
        List<Graphic> culled = AssertAgrees(r.canvas);
        // Agreement alone would also hold if nothing were culled; with 300 children fewer than 75
        // may be listed.
        if (change != "the row moves so far children come into view") Assert.True(culled.Count < r.row.childCount / 4, $"{culled.Count} of the row walked");
    }
}

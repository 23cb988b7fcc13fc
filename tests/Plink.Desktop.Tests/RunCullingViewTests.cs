using Microsoft.Xna.Framework;
using Plink.Desktop.Rendering;
using Plink.Platform;
using Camera = Plink.Platform.Camera;
using PQuaternion = Plink.Platform.Quaternion;
using PVector2 = Plink.Platform.Vector2;
using PVector3 = Plink.Platform.Vector3;

namespace Plink.Desktop.Tests;

/// <summary>
/// The canvas view the renderer hands the draw walk: runs of children it passes by must hold no
/// image that the renderer's own test of that image would draw, however the parent and the
/// children are placed, turned and scaled; and on a plain strip it must pass most of them by.
/// </summary>
public class RunCullingViewTests
{
    // Parent placement (turn about z, scale x, scale y, tilt about y), then whether the children
    // are turned and stretched too.
    public static TheoryData<RenderMode, float, float, float, float, bool> Placements => new()
    {
        { RenderMode.WorldSpace, 0f, 1f, 1f, 0f, false },      // the strip as the levels have it
        { RenderMode.WorldSpace, 30f, 2f, 2f, 0f, true },      // turned and scaled alike
        { RenderMode.WorldSpace, 30f, 3f, 1f, 0f, true },      // scaled unlike: children's turns skew
        { RenderMode.WorldSpace, 0f, 1f, 1f, 70f, true },      // tilted out of the plane
        { RenderMode.ScreenSpaceOverlay, -45f, 0.5f, 0.5f, 0f, true },
        { RenderMode.ScreenSpaceOverlay, 10f, 1f, 4f, 0f, true },
    };

    // An empty scene at 1280x720, loaded and run one frame.
    private static HeadlessHost ViewHost()
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("view", _ => { }));
        host.engine.screenWidth = 1280;
        host.engine.screenHeight = 720;
        host.LoadScene(0);
        host.Frame();
        return host;
    }

    // The main camera and a level canvas; a world-space one at the levels' 1/30 scale.
    private static (Camera cam, Canvas canvas) CameraAndCanvas(RenderMode mode)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new PVector3(0, 0, -10);
        var canvasGo = new GameObject("LevelUI");
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = mode;
        if (mode == RenderMode.WorldSpace) canvasGo.transform.localScale = new PVector3(1f / 30f, 1f / 30f, 1f);
        return (cam, canvas);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Passed_by_runs_hold_nothing_the_renderer_would_draw(RenderMode mode, float turn, float sx, float sy, float tilt, bool childrenTurned)
    {
        using (HeadlessHost host = ViewHost())
        {
            (Camera cam, Canvas canvas) = CameraAndCanvas(mode);
            GameObject canvasGo = canvas.gameObject;
            var row = new GameObject("Row");
            row.transform.SetParent(canvasGo.transform, false);
            row.transform.localRotation = PQuaternion.Euler(0, tilt, turn);
            row.transform.localScale = new PVector3(sx, sy, 1);
            var images = new List<Image>();
            for (int i = 0; i < 400; i++)
            {
                var go = new GameObject($"m{i}");
                go.transform.SetParent(row.transform, false);
                go.transform.localPosition = new PVector3(i * 37 - 3000, (i % 5) * 40 - 80, i % 7 * 300);
                Image img = go.AddComponent<Image>();
                img.rectTransform.sizeDelta = new PVector2(60 + i % 3 * 50, 60);
                if (childrenTurned)
                {
                    go.transform.localRotation = PQuaternion.Euler(0, 0, i * 23 % 360);
                    go.transform.localScale = new PVector3(1 + i % 4, 1, 1);
                }
                images.Add(img);
            }
            Rectangle clip = mode == RenderMode.WorldSpace ? ViewMath.Letterbox(cam) : new Rectangle(0, 0, 1280, 720);
            var view = new CanvasView();
            var culled = new List<Graphic>();
            int seen = 0;
            // The row slides across the view's edges a little at a time, so runs end up just inside
            // and just outside them, sideways and above.
            for (int step = 0; step < 60; step++)
            {
                row.transform.localPosition = new PVector3(step * 11.3f, step % 20 * 30f, 0);
                host.Frame();
                view.Begin(canvas, cam, clip);
                canvas.GetGraphicsInDrawOrder(culled, view);
                view.End();

                int drawn = 0;
                foreach (Image img in images)
                {
                    ScreenBox box = CanvasGeometry.BoxOf(img.rectTransform, canvas, mode == RenderMode.WorldSpace ? cam : null);
                    if (box.Misses(clip)) continue;
                    drawn++;
                    Assert.Contains(img, culled);
                }
                Assert.InRange(drawn, 0, 399); // the row runs off the view on some side
                seen += drawn;
                if (turn == 0f && tilt == 0f && !childrenTurned) Assert.True(culled.Count < images.Count / 4, $"{culled.Count} walked for {drawn} drawn");
            }
            Assert.True(seen > 0);
        }
    }

    // Cases where the run's box in the parent's plane would miss though its children are in view:
    // thin markers turned upright under a parent stretched sideways (the engine stretches the
    // child, then turns it), and markers set back in depth under a parent turned about y.
    [Theory]
    [InlineData("stretched", 0f, 700f, 3f, 0f, 0f)]
    [InlineData("tilted", 1200f, 0f, 1f, 60f, -1000f / 30f)]
    public void A_parent_whose_plane_does_not_hold_its_children_is_never_passed_by(string what, float x, float y, float stretch, float tilt, float depth)
    {
        using (HeadlessHost host = ViewHost())
        {
            (Camera cam, Canvas canvas) = CameraAndCanvas(RenderMode.WorldSpace);
            GameObject canvasGo = canvas.gameObject;
            var row = new GameObject("Row");
            row.transform.SetParent(canvasGo.transform, false);
            row.transform.localPosition = new PVector3(x, y, 0);
            row.transform.localScale = new PVector3(stretch, 1, 1);
            row.transform.localRotation = PQuaternion.Euler(0, tilt, 0);
            var images = new List<Image>();
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject($"m{i}");
                go.transform.SetParent(row.transform, false);
                go.transform.localPosition = new PVector3(i * 20, 0, depth);
                if (what == "stretched") go.transform.localRotation = PQuaternion.Euler(0, 0, 90);
                Image img = go.AddComponent<Image>();
                img.rectTransform.sizeDelta = what == "stretched" ? new PVector2(300, 10) : new PVector2(60, 60);
                images.Add(img);
            }
            host.Frame();
            Rectangle clip = ViewMath.Letterbox(cam);
            var view = new CanvasView();
            var culled = new List<Graphic>();
            view.Begin(canvas, cam, clip);
            canvas.GetGraphicsInDrawOrder(culled, view);
            view.End();

            int drawn = 0;
            foreach (Image img in images)
            {
                if (CanvasGeometry.BoxOf(img.rectTransform, canvas, cam).Misses(clip)) continue;
                drawn++;
                Assert.Contains(img, culled);
            }
            Assert.True(drawn > 0, "the fixture must put markers in view");
        }
    }
}
